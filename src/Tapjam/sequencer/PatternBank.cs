using System.Globalization;
using Tapjam.State;

namespace Tapjam.Sequencer;

/// <summary>
/// The drum machine's eight patterns (A to H), the song chain and the accent of every step, with the text
/// forms of "patternState" <c>{"current":C,"patterns":[P0,...,P7],"chain":[...],"song":S}</c> and "accentState"
/// <c>{"patterns":[A0,...,A7]}</c>. Each Pk and Ak is eight texts of sixteen characters, like "gridState":
/// in Pk "0" is off and anything else on; in Ak "2" is medium, "3" soft and anything else full. A step that
/// is off keeps no level of its own (it is written as "1" and comes back full when it is turned on).
/// Plain data: the drum screen's <see cref="PatternManager"/> owns one and keeps the on-screen pattern in
/// step with the grid.
/// </summary>
public sealed class PatternBank
{
    public const int Count = 8;
    public const int Channels = 8;
    public const int Slots = 16;
    public const int MaxChain = 64;

    /// <summary>Step levels: 0 off, else on at <see cref="Full"/>, <see cref="Medium"/> or <see cref="Soft"/>.</summary>
    public const byte Off = 0, Full = 1, Medium = 2, Soft = 3;

    /// <summary>The gain of each level: full, medium 0.6, soft 0.3 of the row's volume.</summary>
    public static float GainOf(byte level) => level switch { Full => 1f, Medium => 0.6f, Soft => 0.3f, _ => 0f };

    /// <summary>The MIDI velocity of each level: 127, 76, 38 (0 for an off step).</summary>
    public static int VelocityOf(byte level) => level switch { Full => 127, Medium => 76, Soft => 38, _ => 0 };

    /// <summary>The level a long press or a right click gives a lit step: full, medium, soft, then full again.</summary>
    public static byte NextLevel(byte level) => level switch { Full => Medium, Medium => Soft, _ => Full };

    public static string NameOf(int pattern) => ((char)('A' + pattern)).ToString();

    readonly byte[][,] _steps = new byte[Count][,];

    public PatternBank()
    {
        for (int k = 0; k < Count; k++) _steps[k] = new byte[Channels, Slots];
    }

    /// <summary>The pattern on screen, 0..7.</summary>
    public int Current { get; set; }
    public List<int> Chain { get; } = new();
    public bool Song { get; set; }

    /// <summary>[channel, slot] levels of pattern <paramref name="pattern"/>; the table itself, not a copy.</summary>
    public byte[,] Steps(int pattern) => _steps[pattern];

    public bool IsEmpty(int pattern)
    {
        foreach (var level in _steps[pattern])
            if (level != Off) return false;
        return true;
    }

    public void CopyPattern(int from, int to)
    {
        if (from != to) Array.Copy(_steps[from], _steps[to], _steps[from].Length);
    }

    /// <summary>Sets pattern <paramref name="pattern"/>'s on/off steps from a grid table: a step turned on comes
    /// on at full, a step that stays on keeps its level.</summary>
    public void SetOnOff(int pattern, bool[,] grid)
    {
        var steps = _steps[pattern];
        for (int c = 0; c < Channels; c++)
            for (int s = 0; s < Slots; s++)
            {
                bool on = c < grid.GetLength(0) && s < grid.GetLength(1) && grid[c, s];
                steps[c, s] = !on ? Off : steps[c, s] == Off ? Full : steps[c, s];
            }
    }

    /// <summary>The pattern's on/off steps as "gridState" writes them.</summary>
    public List<object?> OnOffRows(int pattern) => Rows(pattern, l => l == Off ? '0' : '1');

    List<object?> LevelRows(int pattern) => Rows(pattern, l => (char)('0' + (l == Off ? Full : l)));

    List<object?> Rows(int pattern, Func<byte, char> charOf)
    {
        var steps = _steps[pattern];
        var rows = new List<object?>(Channels);
        Span<char> row = stackalloc char[Slots];
        for (int c = 0; c < Channels; c++)
        {
            for (int s = 0; s < Slots; s++) row[s] = charOf(steps[c, s]);
            rows.Add(new string(row));
        }
        return rows;
    }

    // ---- documents ----------------------------------------------------------

    public string PatternText()
    {
        var patterns = new List<object?>(Count);
        for (int k = 0; k < Count; k++) patterns.Add(OnOffRows(k));
        var doc = new OrderedDictionary<string, object?>
        {
            ["current"] = Current,
            ["patterns"] = patterns,
            ["chain"] = Chain.Cast<object?>().ToList(),
            ["song"] = Song,
        };
        return Json.Serialize(doc);
    }

    public string AccentText()
    {
        var patterns = new List<object?>(Count);
        for (int k = 0; k < Count; k++) patterns.Add(LevelRows(k));
        return Json.Serialize(new OrderedDictionary<string, object?> { ["patterns"] = patterns });
    }

    /// <summary>
    /// Reads "patternState" leniently over an empty bank: a missing member keeps its default (pattern A, no
    /// steps, an empty chain, Song off); a member of the wrong kind does too, and a chain entry that is not a
    /// pattern number 0..7 is dropped, each named in <paramref name="problems"/>. False when the text is not
    /// a JSON object at all (nothing is read then).
    /// </summary>
    public bool ReadPatterns(string text, List<string> problems)
    {
        for (int k = 0; k < Count; k++) Array.Clear(_steps[k]);
        Current = 0;
        Chain.Clear();
        Song = false;
        var doc = Json.DeserializeObject(text);
        if (doc is null) return false;
        if (doc.TryGetValue("current", out var cur))
        {
            if (cur is not bool && StateValues.TryToInt32(cur, out var c) && c is >= 0 and < Count) Current = c;
            else problems.Add("\"current\" is not a pattern number 0 to 7, showing A");
        }
        if (doc.TryGetValue("patterns", out var pats))
            ReadTables(pats, problems, (k, c, s, ch) => _steps[k][c, s] = ch == '0' ? Off : Full);
        if (doc.TryGetValue("chain", out var chain))
        {
            if (chain is List<object?> entries)
            {
                int dropped = 0;
                foreach (var e in entries)
                {
                    if (PatternNumber(e) is int n && Chain.Count < MaxChain) Chain.Add(n);
                    else dropped++;
                }
                if (dropped > 0) problems.Add(dropped.ToString(CultureInfo.InvariantCulture) + " chain entries that are not pattern numbers 0 to 7 (or past " + MaxChain + ") are left out");
            }
            else problems.Add("\"chain\" is not a list, the chain is empty");
        }
        if (doc.TryGetValue("song", out var song))
        {
            if (song is bool b) Song = b;
            else problems.Add("\"song\" is not true or false, Song is off");
        }
        return true;
    }

    /// <summary>
    /// Reads "accentState" over the steps already read: a lit step takes "2" as medium, "3" as soft and
    /// anything else (a missing row or character too) as full. False when the text is not a JSON object.
    /// </summary>
    public bool ReadAccents(string text, List<string> problems)
    {
        var doc = Json.DeserializeObject(text);
        if (doc is null) return false;
        if (doc.TryGetValue("patterns", out var pats))
            ReadTables(pats, problems, (k, c, s, ch) =>
            {
                if (_steps[k][c, s] != Off) _steps[k][c, s] = ch switch { '2' => Medium, '3' => Soft, _ => Full };
            });
        return true;
    }

    /// <summary>Walks up to eight tables of up to eight texts; a character past a row's end counts as '0'.</summary>
    static void ReadTables(object? value, List<string> problems, Action<int, int, int, char> set)
    {
        if (value is not List<object?> tables)
        {
            problems.Add("\"patterns\" is not a list, every pattern is empty");
            return;
        }
        int bad = 0;
        for (int k = 0; k < Count; k++)
        {
            var table = k < tables.Count ? tables[k] : null;
            var rows = table as List<object?>;
            if (table is not null && rows is null) bad++;
            for (int c = 0; c < Channels; c++)
            {
                var row = rows is not null && c < rows.Count ? rows[c] as string ?? "" : "";
                if (rows is not null && c < rows.Count && rows[c] is not string) bad++;
                for (int s = 0; s < Slots; s++) set(k, c, s, s < row.Length ? row[s] : '0');
            }
        }
        if (bad > 0) problems.Add(bad.ToString(CultureInfo.InvariantCulture) + " patterns or rows that are not lists of texts read as empty");
    }

    /// <summary>A whole number 0..7 (an integer, or a number with no fraction); null for anything else.</summary>
    static int? PatternNumber(object? value) => value switch
    {
        long l when l is >= 0 and < Count => (int)l,
        double d when d is >= 0 and < Count && d == Math.Floor(d) => (int)d,
        _ => null,
    };
}
