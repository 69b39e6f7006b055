using System.Globalization;
using SkiaSharp;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Piano;

/// <summary>The real program on the piano scene: SDL offscreen video, dummy audio, the mix written with --audio-out.</summary>
[Collection("Real program")]
public class PianoProgramTests
{
    const float Sw = 1520, Sh = 720, Y0 = Sh / 2.5f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void White_key_28_sounds_a_440_hertz_A_with_every_instrument(int instrument)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-piano-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wav = Path.Combine(dir, "out.wav");
        var shot = Path.Combine(dir, "piano.png");
        // Instrument button: its top part, above the keys' upper zones. Key 28 at the default zoom and scroll
        // spans x 1216..1317; near the bottom only its lower zone lies there.
        float b = Y0 * 0.5f * 0.6f, buttonY = Y0 * 0.5f - Y0 * 0.25f + Sh * 0.25f;
        float bx = instrument switch { 1 => Sw / 2.4f, 2 => Sw / 1.95f, _ => Sw / 1.65f } + b / 2;
        // Backspace stops the backing song the scene starts with, so the written audio is the piano alone.
        var (exit, stderr) = RunProgram(dir, "--scene", "3", "--audio-out", wav, "--screenshot", shot, "--quit-after", "2.8",
            "--key", "Backspace@0.9", "--touch", Invariant($"{bx:F0},{buttonY + 10:F0}@0.6:0.1"), "--touch", "1266,700@1.2:1.2");
        Assert.True(exit == 0, stderr);
        Assert.Contains("Touch index 0 ended at position (1266.0, 20.0)", stderr);

        // The tapped button shows the selection: lit face on it, dark faces on the other two.
        using (var picture = SKBitmap.Decode(shot))
            for (int n = 1; n <= 3; n++)
            {
                float x = n switch { 1 => Sw / 2.4f, 2 => Sw / 1.95f, _ => Sw / 1.65f } + b / 2;
                var face = picture.GetPixel((int)x, (int)(buttonY + b * 0.12f));
                if (n == instrument) Assert.True(face.Red > 200 && face.Green < 140, $"button {n} is not lit: {face}");
                else Assert.True(face.Red < 90, $"button {n} is lit: {face}");
            }

        var left = WavFiles.FirstChannel(wav, out int rate);

        // From 0.1 s after the note's onset, for 0.8 s. The backing song may sound before Backspace stops it,
        // so the note's onset is the last loud sample that follows a tenth of a second of silence.
        int onset = WavFiles.LastOnsetAfterSilence(left, rate / 10);
        Assert.True(onset > 0, "the written audio is silent");
        int from = onset + rate / 10, count = Math.Min(rate * 8 / 10, left.Length - from);
        double f = PhasePitch.Measure(left.AsSpan(from, count), rate, 440);
        Assert.InRange(PhasePitch.Cents(f, 440), -5, 5);
    }

    /// <summary>
    /// Ten fingers on ten keys with the loudest instrument sum to well past full scale; the written mix
    /// stays under full scale and is never flattened into runs of equal samples.
    /// </summary>
    [Fact]
    public void A_ten_finger_chord_is_loud_but_not_clipped()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-piano-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wav = Path.Combine(dir, "out.wav");
        float b = Y0 * 0.5f * 0.6f, buttonY = Y0 * 0.5f - Y0 * 0.25f + Sh * 0.25f;
        var args = new List<string> { "--scene", "3", "--audio-out", wav, "--quit-after", "2.6", "--key", "Backspace@0.5",
            "--touch", Invariant($"{Sw / 1.95f + b / 2:F0},{buttonY + 10:F0}@0.6:0.1") };
        // White keys 16..25 at the default zoom and scroll, in their lower zones.
        for (int k = 0; k < 10; k++) args.AddRange(["--touch", Invariant($"{Sw / 15 * (k + 0.5f):F0},680@1.0:1.2")]);
        var (exit, stderr) = RunProgram(dir, args.ToArray());
        Assert.True(exit == 0, stderr);

        var clip = WavDecoder.Decode(File.ReadAllBytes(wav), "out", out var error);
        Assert.True(clip is not null, error);
        var data = new float[clip!.Frames * clip.Channels];
        clip.GetData(data);
        float peak = data.Max(MathF.Abs);
        Assert.InRange(peak, 0.6f, 0.999f);
        int flat = 0, longest = 0;
        for (int i = clip.Channels; i < data.Length; i += clip.Channels)
        {
            flat = MathF.Abs(data[i]) > 0.5f && data[i] == data[i - clip.Channels] ? flat + 1 : 0;
            longest = Math.Max(longest, flat);
        }
        Assert.True(longest < 3, $"{longest + 1} equal loud samples in a row");
    }

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    static (int Exit, string Stderr) RunProgram(string dataDir, params string[] args)
    {
        var run = AppProcess.Run(new[] { "--data-dir", dataDir }.Concat(args));
        return (run.ExitCode, run.Stderr);
    }
}
