using Tapjam.Tests.Support;

namespace Tapjam.Tests.Visual;

/// <summary>The real program on the lab scene: SDL offscreen video, dummy audio, a generated microphone.</summary>
[Collection("Real program")]
public class LabProgramTests
{
    [Fact]
    public void The_lab_plays_a_song_and_the_ring_of_coloured_bars_follows_it()
    {
        var dir = AppProcess.NewDataDir();
        var shot = Path.Combine(dir, "lab.png");
        var wav = Path.Combine(dir, "lab.wav");
        var run = AppProcess.Run("--data-dir", dir, "--scene", "4", "--fake-mic", "--tap", "StartStop@1.0",
                                 "--screenshot", shot, "--quit-after", "6", "--audio-out", wav);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("Microphone activated", run.StderrLines);

        // The song is heard after the start/stop tap (a busy machine may take a moment to make it).
        var clip = WavDecoder.Decode(File.ReadAllBytes(wav), "lab", out var error);
        Assert.True(clip is not null, error);
        var data = new float[clip!.Frames * clip.Channels];
        clip.GetData(data);
        int from = Math.Max(0, data.Length - (int)(1.5 * clip.Rate) * clip.Channels);
        float peak = 0;
        for (int i = from; i < data.Length; i++) peak = MathF.Max(peak, MathF.Abs(data[i]));
        Assert.True(peak > 0.05f, $"peak {peak} at the end\n{run.Describe()}");

        // The ring: bright, saturated bars of many hues over the dark floor.
        var picture = Picture.Load(shot);
        var hues = new HashSet<int>();
        int vivid = 0, samples = 0;
        for (int y = 0; y < picture.Height * 3 / 4; y += 4)
            for (int x = picture.Width / 4; x < picture.Width * 3 / 4; x += 4)
            {
                samples++;
                var (r, g, b) = picture.At(x, y);
                int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
                if (max < 90 || max - min < max / 2) continue;
                vivid++;
                hues.Add(HueSector(r, g, b, max, min));
            }
        Assert.True(vivid > samples / 50, $"{vivid} vivid samples of {samples}");
        Assert.True(hues.Count >= 5, $"hues seen: {string.Join(",", hues)}");
        // Under it all a dark blue floor, not the clear colour of an empty frame.
        int floor = 0, all = 0;
        for (int y = 0; y < picture.Height; y += 6)
            for (int x = 0; x < picture.Width; x += 6)
            {
                all++;
                var (r, g, b) = picture.At(x, y);
                int max = Math.Max(r, Math.Max(g, b));
                if (max is >= 22 and <= 70 && b >= r && b >= g) floor++;
            }
        Assert.True(floor > all / 8, $"{floor} floor samples of {all}");
    }

    /// <summary>Which of twelve 30° hue sectors a colour falls in.</summary>
    static int HueSector(int r, int g, int b, int max, int min)
    {
        float d = max - min, h;
        if (max == r) h = 60 * (((g - b) / d) % 6);
        else if (max == g) h = 60 * ((b - r) / d + 2);
        else h = 60 * ((r - g) / d + 4);
        return (int)((h + 360) % 360 / 30);
    }

    // Run on a private PulseAudio server, as a listener would hear it: the monitor used to start with
    // about 50 ms of digital silence and two or three clicks, right after "Hearing microphone". Every one of
    // three starts must be clean (not one of three: the fault came at some starts only).
    [PulseFact]
    public void The_microphone_monitor_starts_clean()
    {
        using var pulse = new PulseSandbox();
        for (int start = 1; start <= 3; start++)
        {
            var dir = AppProcess.NewDataDir();
            var wav = Path.Combine(dir, "monitor.wav");
            var run = AppProcess.Run(["--data-dir", dir, "--scene", "4", "--fake-mic", "--quit-after", "2", "--audio-out", wav],
                                     environment: pulse.Environment, audioDriver: "pulseaudio");
            Assert.True(run.ExitCode == 0, run.Describe());
            Assert.Contains("Microphone activated", run.StderrLines);
            Assert.Contains(run.StderrLines, l => l.Contains("(driver pulseaudio)"));

            var left = WavFiles.FirstChannel(wav, out int rate);

            // The generated microphone is a 440 Hz sine at 0.25: from its first sample on, the first 100 ms
            // hold no run of a millisecond near silence, no jump a sine of that level cannot make, and the
            // same level throughout.
            int onset = Array.FindIndex(left, v => MathF.Abs(v) > 0.01f);
            int span = rate / 10, ms = rate / 1000;
            Assert.True(onset >= 0 && onset + span <= left.Length, $"start {start}: the monitor was not heard (onset {onset} of {left.Length})\n{run.Describe()}");
            int quiet = 0, longestQuiet = 0;
            float biggestJump = 0;
            for (int i = onset; i < onset + span; i++)
            {
                quiet = MathF.Abs(left[i]) < 1e-3f ? quiet + 1 : 0;
                longestQuiet = Math.Max(longestQuiet, quiet);
                if (i > onset) biggestJump = MathF.Max(biggestJump, MathF.Abs(left[i] - left[i - 1]));
            }
            double at = onset / (double)rate;
            Assert.True(longestQuiet < ms, $"start {start}: {longestQuiet * 1000.0 / rate:F1} ms of silence in the first 100 ms after {at:F3} s");
            Assert.True(biggestJump < 0.03f, $"start {start}: a click (a step of {biggestJump:F3}) in the first 100 ms after {at:F3} s");
            for (int w = onset; w + 10 * ms <= onset + span; w += 10 * ms)
            {
                float peak = 0;
                for (int i = w; i < w + 10 * ms; i++) peak = MathF.Max(peak, MathF.Abs(left[i]));
                Assert.InRange(peak, 0.2f, 0.3f);
            }
        }
    }
}
