namespace Tapjam.Assets;

/// <summary>The sounds a backing song's chords and melody are played with.</summary>
public enum SongPatch { EPiano, Pad, Pluck, Organ, Bell, Flute, SquareLead, Bass }

/// <summary>One part of a song's form: how many bars and which instruments play in it.</summary>
/// <param name="Parts">Letters of the instruments that play: D full drums, d light drums, B bass, C chords, M melody.</param>
public readonly record struct SongSection(int Bars, string Parts)
{
    public bool Has(char part) => Parts.Contains(part);
}

/// <summary>
/// The score of a built-in backing song: tempo, metre, key, a chord per bar (repeated through the form),
/// and one bar of step patterns for each instrument. Step strings hold one character per step of a bar.
/// </summary>
public sealed class SongPlan
{
    public required string Path { get; init; }
    public required string Title { get; init; }
    public required string Artist { get; init; }
    public required double Bpm { get; init; }
    public int BeatsPerBar { get; init; } = 4;
    /// <summary>Steps per beat: 4 for straight sixteenths, 3 for a triplet (shuffle) feel.</summary>
    public int StepsPerBeat { get; init; } = 4;
    /// <summary>Delay of every second step, as a fraction of a step (0: straight).</summary>
    public double Swing { get; init; }
    /// <summary>Chord names, one per bar ("G", "Em", "A7", "Cmaj7", "Dm7"), cycled through the form.</summary>
    public required string[] Chords { get; init; }
    /// <summary>True for a minor key: the melody then keeps to the minor pentatonic.</summary>
    public bool Minor { get; init; }
    /// <summary>Pitch class of the key's tonic (0 = C).</summary>
    public required int Tonic { get; init; }
    public required SongSection[] Form { get; init; }

    // Drum patterns: 'x' hit, 'o' soft hit, '.' nothing; in Hat, 'O' is an open hat.
    public string Kick { get; init; } = "";
    public string Snare { get; init; } = "";
    public string Hat { get; init; } = "";
    /// <summary>Rim click / clave.</summary>
    public string Rim { get; init; } = "";
    public string Shaker { get; init; } = "";
    /// <summary>Bass: 'R' root, '3' third, '5' fifth, '6' sixth, '7' seventh, '8' octave, 'A' approach to the next bar's root, '-' hold, '.' rest.</summary>
    public required string Bass { get; init; }
    /// <summary>Chord comping: 'X' hit, 'x' soft hit, '-' hold, '.' rest.</summary>
    public required string Comp { get; init; }
    /// <summary>Two bars of melody rhythm: 'x' note, '-' hold, '.' rest.</summary>
    public required string MelodyRhythm { get; init; }
    public SongPatch ChordPatch { get; init; } = SongPatch.EPiano;
    public SongPatch LeadPatch { get; init; } = SongPatch.Bell;
    public float ChordLevel { get; init; } = 0.5f;
    public float LeadLevel { get; init; } = 0.5f;
    public float BassLevel { get; init; } = 0.8f;
    public float DrumLevel { get; init; } = 0.8f;
    public int Seed { get; init; } = 1;

    public int StepsPerBar => BeatsPerBar * StepsPerBeat;
    public double StepSeconds => 60.0 / Bpm / StepsPerBeat;
    public double BarSeconds => StepSeconds * StepsPerBar;
    public int TotalBars { get { int n = 0; foreach (var s in Form) n += s.Bars; return n; } }

    /// <summary>Seconds of ring-out after the last bar (the closing chord is held into it).</summary>
    public const double TailSeconds = 3.0;

    /// <summary>The whole song: the form, one closing bar and the ring-out.</summary>
    public double LengthSeconds => (TotalBars + 1) * BarSeconds + TailSeconds;
}
