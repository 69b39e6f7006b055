using System.Globalization;
using Tapjam.State;

namespace Tapjam.Sequencer;

/// <summary>
/// The melody lane of the loop: notes played on the piano over the beat, kept as "melodyState"
/// <c>{"instrument":I,"volume":V,"mute":M,"notes":[[STEP,KEY,LENGTH],...]}</c>. STEP is the start in steps
/// from slot 0 (0 to less than 16, a fraction when not quantised), KEY the piano key number (1 = A0,
/// 49 = A4 at 440 Hz, 88 = C8), LENGTH the length in steps (more than 0; a note held past the loop's end
/// wraps into the next pass). I is the instrument: 0 grand, 1 e-piano, 2 strings. Plain data.
/// </summary>
public sealed class MelodyLane
{
    public const int Steps = 16;
    public const int LowestKey = 1, HighestKey = 88, A4 = 49;
    public const int Grand = 0, ElectricPiano = 1, Strings = 2;

    public readonly record struct Note(double Step, int Key, double Length);

    public int Instrument { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }
    public List<Note> Notes { get; } = new();

    public MelodyLane Clone()
    {
        var copy = new MelodyLane { Instrument = Instrument, Volume = Volume, Mute = Mute };
        copy.Notes.AddRange(Notes);
        return copy;
    }

    /// <summary>The General MIDI program of each instrument: grand 0, e-piano 4, strings 48.</summary>
    public static int ProgramOf(int instrument) => instrument switch { ElectricPiano => 4, Strings => 48, _ => 0 };

    /// <summary>Frequency of piano key <paramref name="key"/> in equal temperament, A4 (key 49) at 440 Hz.</summary>
    public static double FrequencyOf(int key) => 440 * Math.Pow(2, (key - A4) / 12.0);

    /// <summary>The MIDI note of a piano key: key 1 (A0) is 21.</summary>
    public static int MidiNoteOf(int key) => key + 20;

    public static bool IsValid(Note n) =>
        double.IsFinite(n.Step) && n.Step >= 0 && n.Step < Steps && n.Key is >= LowestKey and <= HighestKey
        && double.IsFinite(n.Length) && n.Length > 0 && n.Length <= Steps * 64;

    public string Text()
    {
        var notes = new List<object?>(Notes.Count);
        foreach (var n in Notes)
            notes.Add(new List<object?>
            {
                IsWhole(n.Step) ? (long)n.Step : (object)Math.Round(n.Step, 6),
                (long)n.Key,
                IsWhole(n.Length) ? (long)n.Length : (object)Math.Round(n.Length, 6),
            });
        var doc = new OrderedDictionary<string, object?>
        {
            ["instrument"] = Instrument,
            ["volume"] = (double)Math.Round(Volume, 2),
            ["mute"] = Mute,
            ["notes"] = notes,
        };
        return Json.Serialize(doc);
    }

    /// <summary>A whole number of steps is written as an integer, anything else as a number with a fraction.</summary>
    static bool IsWhole(double v) => v == Math.Floor(v) && Math.Abs(v) < 1e15;

    /// <summary>
    /// Reads "melodyState" leniently over an empty lane: a member of the wrong kind keeps its default (grand,
    /// full volume, not muted, no notes), a note that is not [STEP,KEY,LENGTH] in range is dropped; each is
    /// named in <paramref name="problems"/>. False when the text is not a JSON object.
    /// </summary>
    public bool Read(string text, List<string> problems)
    {
        Instrument = Grand;
        Volume = 1f;
        Mute = false;
        Notes.Clear();
        var doc = Json.DeserializeObject(text);
        if (doc is null) return false;
        if (doc.TryGetValue("instrument", out var inst))
        {
            if (inst is not bool && StateValues.TryToInt32(inst, out var i) && i is >= Grand and <= Strings) Instrument = i;
            else problems.Add("the instrument is not 0, 1 or 2, playing the grand");
        }
        if (doc.TryGetValue("volume", out var vol))
        {
            if (NumberOf(vol) is double v) Volume = (float)Math.Clamp(v, 0, 1);
            else problems.Add("the volume is not a number, playing at full volume");
        }
        if (doc.TryGetValue("mute", out var mute))
        {
            if (mute is bool b) Mute = b;
            else problems.Add("the mute is not true or false, playing it");
        }
        if (doc.TryGetValue("notes", out var notes))
        {
            if (notes is List<object?> list)
            {
                int dropped = 0;
                foreach (var item in list)
                {
                    if (item is List<object?> { Count: 3 } n && NumberOf(n[0]) is double step && NumberOf(n[1]) is double key
                        && key == Math.Floor(key) && NumberOf(n[2]) is double length
                        && new Note(step, (int)Math.Clamp(key, int.MinValue, int.MaxValue), length) is var note && IsValid(note) && key == note.Key)
                        Notes.Add(note);
                    else dropped++;
                }
                if (dropped > 0)
                    problems.Add(dropped.ToString(CultureInfo.InvariantCulture) + " notes that are not [step 0 to 16, key 1 to 88, length above 0] are left out");
            }
            else problems.Add("the notes are not a list, the lane is empty");
        }
        return true;
    }

    static double? NumberOf(object? v) => v switch
    {
        long l => l,
        double d when double.IsFinite(d) => d,
        _ => null,
    };
}
