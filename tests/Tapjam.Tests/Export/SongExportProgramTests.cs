/*
 * Exports a stored song, or a loop with accents, with the real program and checks hits, silence
 * and velocities in the WAV and MIDI files. Rows and PatternState build the JSON, Store puts it in
 * the prefs folder, and the run reads it from there. The last test covers songs with nothing to
 * play, which must fail without leaving a WAV.
 */
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Export;

/// <summary>`--export-song` and accents in the export, on documents stored in a fresh data folder.</summary>
[Collection("Real program")]
public class SongExportProgramTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-song-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    const string Off = "0000000000000000";

    /// <summary>
    /// Creates the prefs folder on first use and overwrites a document of the same key; call it
    /// before the run.
    /// </summary>
    void Store(string key, string text)
    {
        var prefs = Path.Combine(_dir, "config", "prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, key + ".json"), text);
    }

    /// <summary>
    /// Builds a JSON array of eight rows, filling up with Off: one row given means seven empty ones
    /// after it. More than eight would make the repeat count negative and throw.
    /// </summary>
    static string Rows(params string[] rows) => "[" + string.Join(",", rows.Concat(Enumerable.Repeat(Off, 8 - rows.Length)).Select(r => "\"" + r + "\"")) + "]";

    /// <summary>
    /// Always writes eight patterns, those not given being empty. The chain is raw JSON holding
    /// pattern indexes, so "[0,1,0]" plays the first, the second and the first again.
    /// </summary>
    static string PatternState(string chain, params string[] patterns) =>
        "{\"current\":0,\"patterns\":[" + string.Join(",", Enumerable.Range(0, 8).Select(k => k < patterns.Length ? patterns[k] : Rows())) +
        "],\"chain\":" + chain + ",\"song\":true}";

    [Fact]
    public void The_chain_A_B_A_with_B_empty_exports_16_hits_a_silent_pass_and_16_hits()
    {
        var a = Rows("1111111111111111");
        Store("gridState", a);
        Store("playState", "{\"tempo\":120}");
        Store("patternState", PatternState("[0,1,0]", a, Rows()));
        var wavPath = Path.Combine(_dir, "song.wav");
        var run = AppProcess.Run(["--data-dir", _dir, "--export-song", wavPath]);
        Assert.True(run.ExitCode == 0, run.Describe());

        var wav = ExportKit.ReadWav(wavPath);
        const int step = 12000;
        // 4000 frames of two samples each; the same doubling turns a frame number into an index
        // below.
        var first = wav.Samples.AsSpan(0, 2 * 4000).ToArray();
        Assert.Contains(first, v => v != 0);
        // Passes 0 and 2 hold hits, at steps 0 to 15 and 32 to 47; steps 16 to 31 belong to the
        // empty pattern.
        var hits = Enumerable.Range(0, 16).Concat(Enumerable.Range(32, 16)).ToArray();
        foreach (int k in hits)
        {
            Assert.True(wav.Samples.AsSpan(2 * k * step, first.Length).SequenceEqual(first), $"hit {k} differs from the first");
            // Silence just before a hit shows that the previous one has died away, which the exact
            // comparison relies on.
            if (k > 0) Assert.Equal(0, wav.Left(k * step - 1));
        }
        // Pass B: the last kick of A rings out (the kick lasts under a pass), then silence until step 32.
        Assert.All(wav.Samples.AsSpan(2 * 24 * step, 2 * 8 * step).ToArray(), v => Assert.Equal(0, v));
        // The song plays once: three passes and the tail, well short of a fourth pass.
        Assert.InRange(wav.Frames, 48 * step + 1, 48 * step + 72000);

        var notes = ExportKit.NoteOns(ExportKit.ReadMidi(Path.ChangeExtension(wavPath, ".mid")));
        Assert.Equal(hits.Select(k => 240L * k), notes.Select(n => n.AbsoluteTime));
    }

    [Fact]
    public void Accents_export_at_0_6_and_0_3_of_the_full_hit_and_as_velocities_127_76_38()
    {
        // The built-in snare at full on step 0, medium on step 4, soft on step 8, a pass at 60 BPM (0.5 s a step).
        Store("gridState", Rows(Off, "1000100010000000"));
        Store("playState", "{\"tempo\":60}");
        // Each digit is the accent of the step at its position, in the second row like the snare:
        // 1 is full, 2 medium, 3 soft.
        Store("accentState", "{\"patterns\":[[\"1111111111111111\",\"1111211131111111\"]]}");
        var wavPath = Path.Combine(_dir, "accents.wav");
        var run = AppProcess.Run(["--data-dir", _dir, "--export-loop", wavPath, "--loops", "1"]);
        Assert.True(run.ExitCode == 0, run.Describe());

        var wav = ExportKit.ReadWav(wavPath);
        const int step = 24000;
        // The cast to int comes first because Math.Abs overflows on -32768 as a short.
        double Peak(int k) => Enumerable.Range(k * step, step).Max(i => Math.Abs((int)wav.Left(i)));
        double full = Peak(0);
        // At a peak above 3000 one 16-bit rounding step is under 0.04 %, far inside the tolerance
        // of the ratios.
        Assert.True(full > 3000, "the full snare peaks at " + full);
        Assert.InRange(Peak(4) / full, 0.59, 0.61);
        Assert.InRange(Peak(8) / full, 0.29, 0.31);

        var notes = ExportKit.NoteOns(ExportKit.ReadMidi(Path.ChangeExtension(wavPath, ".mid")));
        // Velocities are 127 scaled and rounded: 127 x 0.6 = 76.2 gives 76 and 127 x 0.3 = 38.1
        // gives 38. Ticks stay at 240 a step whatever the tempo.
        Assert.Equal(new[] { (38, 0L, 127), (38, 960L, 76), (38, 1920L, 38) }, notes.Select(n => (n.NoteNumber, n.AbsoluteTime, n.Velocity)));
    }

    [Theory]
    [InlineData("[]", "no patterns in its chain")]
    [InlineData("[1]", "every pattern of the stored song is empty")]
    public void A_song_with_nothing_to_play_exits_1_with_a_message(string chain, string message)
    {
        // The grid and the first pattern do hold a hit, so the failure must come from the chain:
        // it is empty, or names only the empty second pattern.
        Store("gridState", Rows("1000000000000000"));
        Store("patternState", PatternState(chain, Rows("1000000000000000")));
        var wavPath = Path.Combine(_dir, "none.wav");
        var run = AppProcess.Run(["--data-dir", _dir, "--export-song", wavPath]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Tapjam: --export-song: ", run.Stderr);
        Assert.Contains(message, run.Stderr);
        Assert.False(File.Exists(wavPath));
    }
}
