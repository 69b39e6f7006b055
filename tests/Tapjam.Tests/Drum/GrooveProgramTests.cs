using Tapjam.Tests.Support;

namespace Tapjam.Tests.Drum;

/// <summary>
/// The groove controls in the real program (SDL offscreen video, dummy audio), set up through the stored
/// documents and scripted taps, measured in what <c>--audio-out</c> wrote.
/// </summary>
[Collection("Real program")]
public class GrooveProgramTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "tapjam-groove-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    const string Silent = "\"0000000000000000\"";

    sealed record Output(float[] Left, int Rate, string Log, string DataDir)
    {
        public string Pref(string key) => File.ReadAllText(Path.Combine(DataDir, "config", "prefs", key + ".json"));

        /// <summary>The first non-silent sample after at least 5 ms of digital silence.</summary>
        public List<int> Onsets()
        {
            var list = new List<int>();
            int quiet = 0;
            for (int i = 0; i < Left.Length; i++)
            {
                if (MathF.Abs(Left[i]) < 1e-6f) { quiet++; continue; }
                if (quiet >= Rate / 200) list.Add(i);
                quiet = 0;
            }
            return list;
        }

        public float PeakAfter(int onset, double seconds)
        {
            float p = 0;
            for (int i = onset; i < Math.Min(Left.Length, onset + (int)(seconds * Rate)); i++) p = MathF.Max(p, MathF.Abs(Left[i]));
            return p;
        }
    }

    /// <summary>Runs the drum screen with the stored documents, opens the Mix panel at 0.5 s and presses play at 1 s.</summary>
    Output Play(string name, Dictionary<string, string> prefs, double seconds, params string[] extra)
    {
        var dir = Path.Combine(_root, name);
        var prefsDir = Path.Combine(dir, "config", "prefs");
        Directory.CreateDirectory(prefsDir);
        foreach (var (key, text) in prefs) File.WriteAllText(Path.Combine(prefsDir, key + ".json"), text);
        var wav = Path.Combine(dir, "out.wav");
        // A small window keeps the software renderer's frames well under the 50 ms look-ahead on a busy machine.
        var args = new List<string> { "--data-dir", dir, "--scene", "2", "--window", "760x360", "--tap", "ButtonMix@0.5",
                                      "--audio-out", wav, "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        args.AddRange(extra);
        var run = AppProcess.Run(args, timeout: TimeSpan.FromSeconds(120));
        var log = run.Stderr + run.Stdout;
        Assert.True(run.ExitCode == 0, log);
        Assert.DoesNotContain("Exception", log);
        var left = WavFiles.FirstChannel(wav, out int rate);
        return new Output(left, rate, log, dir);
    }

    [Fact]
    public void Swing_66_puts_every_odd_kick_two_thirds_into_its_pair_and_a_half_volume_row_peaks_at_half()
    {
        var o = Play("swing", new()
        {
            ["gridState"] = "[\"1111111111111111\"]",
            ["grooveState"] = "{\"swing\":66}",
        }, 4.5, "--tap", "ButtonPlay@1.0");
        var on = o.Onsets();
        Assert.True(on.Count >= 10, $"only {on.Count} hits: " + o.Log);
        int pair = (int)Math.Round(0.5 * o.Rate);
        Assert.Equal(0.5 * o.Rate, pair); // the straight grid falls on whole samples at this rate
        double swung = 0.66 * 2 * 0.25 * o.Rate; // 120 BPM: a step is 0.25 s
        // The first hit sounds at once on the press; from the next pair on every hit is on its place.
        int first = on.FindIndex(i => i > on[0]) + 1; // the pair after the press: an even step
        if ((first & 1) == 1) first++;
        var hits = on.Skip(first).ToList();
        Assert.True(hits.Count >= 8, string.Join(",", on));
        for (int k = 0; k + 1 < hits.Count; k += 2)
        {
            int pairStart = hits[0] + (k / 2) * pair;
            Assert.Equal(pairStart, hits[k]);
            Assert.InRange(hits[k + 1] - pairStart, swung - 1, swung + 1);
        }
        float fullPeak = o.PeakAfter(hits[2], 0.05);
        // Under the limiter's knee (a mix below it passes unchanged), so the level below is the row's volume alone.
        Assert.InRange(fullPeak, 0.2f, Mixer.LimitKnee);

        // The kick at half volume on step 0; the snare on every step, muted: only the kick may sound.
        var half = Play("mix", new()
        {
            ["gridState"] = "[\"1000000000000000\",\"1111111111111111\"]",
            ["channelState"] = "[{\"volume\":0.5,\"mute\":false},{\"volume\":1.0,\"mute\":true}]",
        }, 5.6, "--tap", "ButtonPlay@1.0");
        var kicks = half.Onsets();
        Assert.True(kicks.Count == 2, "expected the kick twice, one loop apart, and nothing of the muted snare: " + string.Join(",", kicks));
        // The first kick sounds at once on the press: in the block after the one being rendered when Play
        // came, so up to one block (128 frames, the size asked) after its place; the loop's kick is on its place.
        Assert.InRange(kicks[1] - kicks[0], 4.0 * half.Rate - 128, 4.0 * half.Rate);
        Assert.Equal(0.5f, half.PeakAfter(kicks[1], 0.05) / fullPeak, 3);
    }

    [Fact]
    public void The_metronome_clicks_every_beat_with_an_accent_on_the_first_of_each_bar()
    {
        var o = Play("metronome", new()
        {
            ["gridState"] = "[" + string.Join(",", Enumerable.Repeat(Silent, 8)) + "]",
            ["grooveState"] = "{\"swing\":70,\"metronome\":true}",
        }, 6.0, "--tap", "ButtonPlay@1.0");
        var on = o.Onsets();
        Assert.True(on.Count >= 9, $"only {on.Count} clicks: " + o.Log);
        int beat = (int)Math.Round(0.5 * o.Rate);
        var later = on.Skip(1).ToList();
        Assert.All(later.Zip(later.Skip(1)), p => Assert.Equal(beat, p.Second - p.First));
        // The loop's step 0 is the first click; every fourth one from there is louder.
        var peaks = on.Select(i => o.PeakAfter(i, 0.02)).ToList();
        for (int k = 0; k < peaks.Count; k++)
            if (k % 4 == 0) Assert.True(peaks[k] > 1.3f * peaks.Where((_, j) => j % 4 != 0).Max(), string.Join(", ", peaks));
        Assert.True(peaks.Max() < 0.3f, "the click is quiet beside the drums");
    }

    [Fact]
    public void Taps_half_a_second_apart_on_the_tempo_give_120_and_two_taps_on_Clear_empty_the_stored_grid()
    {
        var o = Play("taps", new()
        {
            ["gridState"] = "[\"1000100010001000\",\"0010001000100010\"]",
            ["playState"] = "{\"tempo\":90}",
        }, 4.3, "--tap", "MixTempoField@1.0", "--tap", "MixTempoField@1.5", "--tap", "MixTempoField@2.0", "--tap", "MixTempoField@2.5",
           "--tap", "ButtonClear@3.2", "--tap", "ButtonClear@3.7");
        Assert.Equal("{\"tempo\":120}", o.Pref("playState"));
        Assert.Equal("[" + string.Join(",", Enumerable.Repeat(Silent, 8)) + "]", o.Pref("gridState"));
    }

    [Fact]
    public void One_tap_on_Clear_keeps_the_pattern()
    {
        var o = Play("oneclear", new() { ["gridState"] = "[\"1000100010001000\"]" }, 2.0, "--tap", "ButtonClear@1.0");
        Assert.Equal("[\"1000100010001000\"]", o.Pref("gridState"));
    }
}
