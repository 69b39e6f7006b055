using System.Globalization;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Audio;

/// <summary>
/// The real program as a whole (SDL offscreen video, the dummy audio driver): pads tapped by script,
/// everything played written with `--audio-out`, and the file read back and measured.
/// </summary>
/// <remarks>Runs alone: with every other test class busy on all cores, the program's frames (and so its
/// scripted taps) would stretch unpredictably.</remarks>
[Collection("Real program")]
public class ProgramAudioOutTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-program-audio-" + Guid.NewGuid().ToString("N"));

    (int exit, string log) RunProgram(params string[] args)
    {
        Directory.CreateDirectory(_dir);
        var run = AppProcess.Run(args, timeout: TimeSpan.FromSeconds(120));
        Assert.False(run.TimedOut, "the program did not quit");
        return (run.ExitCode, run.Stderr + run.Stdout);
    }

    [Fact]
    public void Tapped_pads_are_in_the_audio_out_file_with_their_sounds_and_spacing()
    {
        var wav = Path.Combine(_dir, "played.wav");
        var (exit, log) = RunProgram("--data-dir", Path.Combine(_dir, "data"), "--scene", "2", "--quit-after", "3.5",
                                     "--tap", "SampleButton0@1.0", "--tap", "SampleButton2@1.5", "--tap", "SampleButton0@2.0",
                                     "--audio-out", wav);
        Assert.True(exit == 0, log);
        Assert.Contains("Audio: output device \"", log);

        var clip = WavDecoder.Decode(File.ReadAllBytes(wav), "played", out var error);
        Assert.True(clip is not null, error);
        Assert.Equal(2, clip!.Channels);
        Assert.InRange(clip.Length, 2.5, 10.0);  // the whole run: start-up, then the three seconds
        var x = new float[clip.Frames * 2];
        clip.GetData(x);
        var left = new float[clip.Frames];
        for (int i = 0; i < clip.Frames; i++) left[i] = x[2 * i];
        Assert.All(x, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));

        // Three hits: kick, closed hi-hat, kick, about 0.5 s apart. A hit is a 5 ms window whose peak
        // is well above what rang in the 10 ms before it (the kick's tail is still sounding).
        const int W = 240;
        var peaks = new float[left.Length / W];
        for (int w = 0; w < peaks.Length; w++)
            for (int i = w * W; i < (w + 1) * W; i++) peaks[w] = MathF.Max(peaks[w], MathF.Abs(left[i]));
        var onsets = new List<int>();
        for (int w = 0; w < peaks.Length; w++)
        {
            float before = Math.Max(w >= 1 ? peaks[w - 1] : 0, w >= 2 ? peaks[w - 2] : 0);
            if (peaks[w] > 0.1f && peaks[w] > 3 * before)
                onsets.Add(Array.FindIndex(left, w * W, W, v => MathF.Abs(v) > 0.05f * peaks[w]));
        }
        Assert.True(onsets.Count == 3, $"hits at {string.Join(", ", onsets.Select(o => (o / (double)clip.Rate).ToString("F3", CultureInfo.InvariantCulture)))} s\n{log}");
        double gap1 = (onsets[1] - onsets[0]) / (double)clip.Rate, gap2 = (onsets[2] - onsets[1]) / (double)clip.Rate;
        Assert.InRange(gap1, 0.25, 1.25);  // taps land on frames: on a loaded machine frames stretch
        Assert.InRange(gap2, 0.25, 1.25);
        // Before the first tap, silence: the first sound is the first hit's own soft start.
        Assert.InRange(onsets[0] - Array.FindIndex(left, v => v != 0), 0, 96);
        // Each hit peaks near the sound's own level (about -1 dBFS at full volume).
        foreach (var at in onsets)
        {
            float peak = 0;
            for (int i = at; i < Math.Min(left.Length, at + clip.Rate / 10); i++) peak = MathF.Max(peak, MathF.Abs(left[i]));
            Assert.InRange(peak, 0.3f, 1f);
        }
        // The kick is low and the hi-hat bright: zero crossings in the first 20 ms tell them apart.
        Assert.True(Crossings(left, onsets[0], clip.Rate / 50) * 4 < Crossings(left, onsets[1], clip.Rate / 50));
    }

    static int Crossings(float[] x, int from, int count)
    {
        int n = 0;
        for (int i = from + 1; i < Math.Min(x.Length, from + count); i++) if ((x[i - 1] < 0) != (x[i] < 0)) n++;
        return n;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }
}
