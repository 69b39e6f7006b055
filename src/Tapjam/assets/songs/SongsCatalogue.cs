/*
 * Describes the built-in songs purely as data: chords, a section form and step patterns, with no
 * audio made here. BuiltInAssets.RegisterSongs walks the list and registers a clip for each plan
 * under its Path, and BuiltInSongs.Start hands the plan to SongsSynth when that clip is first
 * asked for. The serialized plan is hashed into the name of the cached WAV file, so a change that
 * alters its serialized form leads to a new render instead of reuse of the old file.
 */
namespace Tapjam.Assets;

/// <summary>
/// The built-in backing songs: five invented tunes in different styles, tempos and keys, each 60 to 150 s,
/// arranged to leave room for someone playing along on the piano.
/// </summary>
public static class SongsCatalogue
{
    /// <summary>
    /// Built once, when the class is first used, so callers share the same plan objects. A Path
    /// also becomes the start of the cache file name, with '/' turned into '-', and clearing out
    /// old renders matches that name plus "-*". Keep one Path from being another's beginning up to
    /// a hyphen: "songs/neon" would also match the files of "songs/neon-tide".
    /// </summary>
    public static IReadOnlyList<SongPlan> All { get; } = new[]
    {
        new SongPlan
        {
            // Tonic uses the pitch classes of SongChord.Parse, where G is 7. Each drum, Bass and
            // Comp string has 16 steps, four per beat over a four-beat bar, and MelodyRhythm joins
            // two such strings. The Form numbers add up to 40; as bars of four beats at 100 Bpm
            // that is 160 beats, or 96 s.
            Path = "songs/sunday-pancakes", Title = "Sunday Pancakes", Artist = "The Maple Lanterns",
            Bpm = 100, Tonic = 7, Chords = new[] { "G", "D", "Em", "C" },
            Form = new SongSection[] { new(4, "dC"), new(8, "DBC"), new(8, "DBCM"), new(8, "DBC"), new(8, "DBCM"), new(4, "dBC") },
            Kick = "x.....x.x.......", Snare = "....x.......x...", Hat = "x.x.x.x.x.x.x.xO",
            Bass = "R-.R..5-R-.8..5.", Comp = "X-.x-.X-.x-.X-x.",
            MelodyRhythm = "x-x-x---x-.-x---" + "x-x-x-x-x-------",
            ChordPatch = SongPatch.EPiano, LeadPatch = SongPatch.Bell, Seed = 11,
        },
        new SongPlan
        {
            Path = "songs/neon-tide", Title = "Neon Tide", Artist = "Coral Static",
            Bpm = 118, Tonic = 9, Minor = true, Chords = new[] { "Am", "F", "C", "G" },
            Form = new SongSection[] { new(4, "dC"), new(8, "DBC"), new(8, "DBCM"), new(4, "dBC"), new(8, "DBCM"), new(8, "DBCM"), new(4, "dC") },
            Kick = "x...x...x...x...", Snare = "....x.......x...", Hat = "..x...x...x...x.",
            Shaker = "xxxxxxxxxxxxxxxx",
            Bass = "R.R.8.R.R.R.8.R.", Comp = "X---------------",
            MelodyRhythm = "x--.x--.x-x-x---" + "x--.x--.x-------",
            ChordPatch = SongPatch.Pad, LeadPatch = SongPatch.SquareLead, ChordLevel = 0.45f, LeadLevel = 0.4f, Seed = 23,
        },
        new SongPlan
        {
            Path = "songs/slow-porch-blues", Title = "Slow Porch Blues", Artist = "Dusty Hollis Trio",
            Bpm = 84, StepsPerBeat = 3, Tonic = 4,
            Chords = new[] { "E7", "A7", "E7", "E7", "A7", "A7", "E7", "E7", "B7", "A7", "E7", "B7" },
            Form = new SongSection[] { new(12, "DBC"), new(12, "DBCM"), new(12, "DBCM") },
            Kick = "x.....x.....", Snare = "...x.....x..", Hat = "x.xx.xx.xx.x",
            Bass = "R.-3.-5.-6.-", Comp = ".-x..x.-x..x",
            MelodyRhythm = "x-.x-.x--.--" + "x.xx--.-----",
            ChordPatch = SongPatch.Organ, LeadPatch = SongPatch.Flute, ChordLevel = 0.4f, Seed = 37,
        },
        new SongPlan
        {
            Path = "songs/lantern-waltz", Title = "Lantern Waltz", Artist = "Elsa Moravec",
            Bpm = 138, BeatsPerBar = 3, Tonic = 5,
            Chords = new[] { "F", "F", "Dm", "Dm", "Gm", "Gm", "C7", "C7" },
            Form = new SongSection[] { new(8, "dBC"), new(16, "DBCM"), new(16, "DBC"), new(16, "DBCM"), new(8, "dBC") },
            Kick = "x...........", Shaker = "x.o.x.o.x.o.", Rim = "....x...x...",
            Bass = "R---.......5", Comp = "....X-..X-..",
            MelodyRhythm = "x-----x---x-" + "x-----------",
            ChordPatch = SongPatch.EPiano, LeadPatch = SongPatch.Flute, LeadLevel = 0.45f, Seed = 41,
        },
        new SongPlan
        {
            Path = "songs/midnight-bossa", Title = "Midnight Bossa", Artist = "Cafe Meridian",
            Bpm = 128, Tonic = 0, Chords = new[] { "Cmaj7", "Am7", "Dm7", "G7" },
            Form = new SongSection[] { new(4, "dBC"), new(8, "DBC"), new(8, "DBCM"), new(8, "DBC"), new(8, "DBCM"), new(4, "dBC") },
            Kick = "x......xx......x", Rim = "x..x..x...x..x..", Shaker = "xoxoxoxoxoxoxoxo",
            Bass = "R-----5-R-----5-", Comp = "x.-x.-x.-.x.-x.-",
            MelodyRhythm = "x-.x-.x-----x-x-" + "x-----.-x-x-x---",
            ChordPatch = SongPatch.Pluck, LeadPatch = SongPatch.Bell, ChordLevel = 0.5f, LeadLevel = 0.42f, Seed = 53,
        },
    };
}
