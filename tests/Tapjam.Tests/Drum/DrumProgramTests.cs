using Tapjam.Tests.Support;

namespace Tapjam.Tests.Drum;

/// <summary>The real program (SDL offscreen video, dummy audio) on the drum screen.</summary>
[Collection("Real program")]
public class DrumProgramTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-drumrun-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    (int exit, string log) Run(params string[] args)
    {
        var run = AppProcess.Run(new[] { "--data-dir", _dir }.Concat(args));
        return (run.ExitCode, run.Stderr + run.Stdout);
    }

    [Fact]
    public void A_stored_pattern_plays_with_every_hit_on_its_exact_sample()
    {
        // Closed hat on every second step at 120 BPM: a hit every 0.5 s.
        var prefs = Path.Combine(_dir, "config", "prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "gridState.json"),
            "[\"0000000000000000\",\"0000000000000000\",\"1010101010101010\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\"]");
        var wav = Path.Combine(_dir, "out.wav");
        // A small window keeps the software renderer's frames well under the 50 ms look-ahead on a busy machine.
        var (exit, log) = Run("--scene", "2", "--window", "760x360", "--tap", "ButtonMix@0.5", "--tap", "ButtonPlay@1.0", "--audio-out", wav, "--quit-after", "4");
        Assert.True(exit == 0, log);
        Assert.DoesNotContain("Exception", log);

        var clip = WavDecoder.Decode(File.ReadAllBytes(wav), "out", out var error);
        Assert.True(clip is not null, error);
        var data = new float[clip!.Frames * clip.Channels];
        clip.GetData(data);
        int rate = clip.Rate;
        long step = (long)Math.Round(0.5 * rate);
        Assert.Equal(0.5 * rate, step); // the grid falls on whole samples at this rate

        // Onsets: the first non-silent sample after at least 5 ms of silence.
        var onsets = new List<long>();
        int quiet = 0;
        for (long i = 0; i < clip.Frames; i++)
        {
            float v = Math.Abs(data[i * clip.Channels]);
            if (v < 1e-6f) { quiet++; continue; }
            if (quiet >= rate / 200) onsets.Add(i);
            quiet = 0;
        }
        Assert.True(onsets.Count >= 5, $"only {onsets.Count} hits in the output: " + log);
        // The first hit starts at once when play is pressed; every later one is on the grid it laid down.
        // (The device has played a block or two past the press by then, so the first interval is a little short.)
        Assert.InRange(onsets[1] - onsets[0], step - rate / 20, step);
        var later = onsets.Skip(1).ToList();
        Assert.All(later.Zip(later.Skip(1)), p => Assert.True(p.Second - p.First == step, string.Join(",", onsets) + " at " + rate));
    }

    [Fact]
    public void A_take_recorded_in_the_program_is_a_valid_wav_file_that_loads_at_the_next_start()
    {
        var (exit, log) = Run("--scene", "2", "--fake-mic", "--tap", "ButtonSampleRecord@0.4", "--tap", "SampleButton5@0.6",
                              "--tap", "SampleButton5@1.8", "--quit-after", "2.2");
        Assert.True(exit == 0, log);
        var take = Path.Combine(_dir, "data", "s5.wav");
        var bytes = File.ReadAllBytes(take);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
        Assert.True(bytes.Length > 44 + 2 * 10000, "the take is too short");
        // 1.2 s between the taps: the take holds nothing from before the first one (the test tone starts when
        // the capture opens), with room for a busy machine's late frames.
        Assert.True(bytes.Length < 44 + 2 * 44100 * 1.6, $"the take holds {(bytes.Length - 44) / 2 / 44100.0:0.00} s");
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "data"), ".*.tmp"));

        (exit, log) = Run("--scene", "2", "--quit-after", "1");
        Assert.True(exit == 0, log);
        Assert.Contains("Loaded from url: OK", log);
        Assert.Contains("Set sample 5 from mic recording", log);
    }
}
