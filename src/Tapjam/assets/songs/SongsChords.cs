namespace Tapjam.Assets;

/// <summary>A chord as a root pitch class and its intervals in semitones above the root.</summary>
public readonly record struct SongChord(int Root, int[] Intervals)
{
    static readonly (string suffix, int[] intervals)[] Qualities =
    {
        // Longest suffixes first, so "maj7" is not read as "m" + "aj7".
        ("maj7", new[] { 0, 4, 7, 11 }),
        ("sus4", new[] { 0, 5, 7 }),
        ("dim", new[] { 0, 3, 6 }),
        ("m7", new[] { 0, 3, 7, 10 }),
        ("m6", new[] { 0, 3, 7, 9 }),
        ("m9", new[] { 0, 3, 7, 10, 14 }),
        ("9", new[] { 0, 4, 7, 10, 14 }),
        ("7", new[] { 0, 4, 7, 10 }),
        ("6", new[] { 0, 4, 7, 9 }),
        ("m", new[] { 0, 3, 7 }),
        ("", new[] { 0, 4, 7 }),
    };

    /// <summary>Reads "G", "F#m", "Bb7", "Cmaj7", "Dm7" ...</summary>
    public static SongChord Parse(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new FormatException("empty chord name");
        int root = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"bad chord root in '{name}'"),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { root++; i++; }
        else if (i < name.Length && name[i] == 'b') { root--; i++; }
        var suffix = name[i..];
        foreach (var (s, intervals) in Qualities)
            if (suffix == s) return new SongChord((root + 12) % 12, intervals);
        throw new FormatException($"unknown chord quality in '{name}'");
    }

    /// <summary>The chord tone of the bass letter ('R', '3', '5', '6', '7', '8') as semitones above the root.</summary>
    public int BassInterval(char degree) => degree switch
    {
        '3' => Intervals[1],
        '5' => Intervals.Length > 2 ? Intervals[2] : 7,
        '6' => 9,
        '7' => Intervals.Length > 3 ? Intervals[3] : 10,
        '8' => 12,
        _ => 0,
    };

    /// <summary>True when the pitch class belongs to the chord.</summary>
    public bool Contains(int pitch)
    {
        int pc = ((pitch - Root) % 12 + 12) % 12;
        foreach (var iv in Intervals) if (iv % 12 == pc) return true;
        return false;
    }
}
