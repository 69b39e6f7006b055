/*
 * Starts the real program with an audio driver name that does not exist, on a grid stored
 * beforehand, and has scripted taps open the mix panel and press play. The program must exit
 * normally and log one line each for the missing output and microphone. The audio file it wrote
 * then shows whether the pattern really played.
 */
using Tapjam.Tests.Faults.Support;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Faults;

/// <summary>The real program with no sound system at all: one line says so, and the drum machine plays on a silent output.</summary>
[Collection("Real program")]
public sealed class NoSoundCardTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-nocard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void Without_a_sound_card_the_pattern_plays_into_the_audio_file_on_a_silent_output()
    {
        var prefs = Path.Combine(_dir, "config", "prefs");
        Directory.CreateDirectory(prefs);
        var every = new bool[8, 16];
        // Channel 0 sounds on every second step, 8 of 16, so a short run is enough to hear it.
        for (int s = 0; s < 16; s += 2) every[0, s] = true;
        File.WriteAllText(Path.Combine(prefs, "gridState.json"), StoredText.Grid(every));
        var wav = Path.Combine(_dir, "out.wav");

        using var p = AppProcess.Start(["--data-dir", _dir, "--scene", "2", "--tap", "ButtonMix@0.2", "--tap", "ButtonPlay@0.4",
                                           "--audio-out", wav, "--quit-after", "2"], audioDriver: "no-such-driver");
        var code = p.WaitForExit(TimeSpan.FromSeconds(60));
        var log = p.Stderr.Split('\n');
        Assert.True(code == 0, p.Stderr);
        Assert.Single(log, l => l.StartsWith("Audio: no output device could be opened (", StringComparison.Ordinal));
        Assert.Single(log, l => l.StartsWith("Microphone not connected!", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Exception"));

        var clip = WavDecoder.Decode(File.ReadAllBytes(wav), "out", out var error);
        Assert.True(clip is not null, error);
        // The run quits after 2 s; more than 1.2 s of audio shows that time advanced without a
        // device, with room for start-up.
        Assert.True(clip!.Length > 1.2, $"only {clip.Length:F2} s of audio clock ran");
        var x = new float[clip.Frames * clip.Channels];
        clip.GetData(x);
        // Length alone would also pass for a silent file, so some sample must be clearly loud.
        Assert.Contains(x, v => Math.Abs(v) > 0.05f);
    }
}
