using System.Globalization;
using Tapjam.Platform.UI;
using Tapjam.Tests.Piano;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.AppShell;

/// <summary>
/// The real program played from the keyboard and the mouse: scripted keys and drags go in through its
/// input layer, and what it plays comes out with --audio-out.
/// </summary>
[Collection(RealProgramCollection.Name)]
public class KeyboardProgramTests
{
    const float Sw = 1520, Sh = 720, Y0 = Sh / 2.5f;
    const double A4 = 440, C4 = 261.626, E4 = 329.628, G4 = 391.995, A5 = 880;

    /// <summary>Plays the piano scene with the backing song stopped, and returns the left channel from the note's onset on.</summary>
    static (float[] Samples, int Rate) PlayPiano(int instrument, params string[] keys)
    {
        var dir = AppProcess.NewDataDir();
        var wav = Path.Combine(dir, "out.wav");
        var args = new List<string> { "--data-dir", dir, "--scene", "3", "--audio-out", wav, "--quit-after", "2.6", "--key", "Backspace@0.7" };
        if (instrument != 1)
        {
            // The instrument button, on its top part, above the keys' upper zones.
            float b = Y0 * 0.5f * 0.6f, buttonY = Y0 * 0.5f - Y0 * 0.25f + Sh * 0.25f;
            float bx = (instrument == 2 ? Sw / 1.95f : Sw / 1.65f) + b / 2;
            args.AddRange(["--touch", string.Create(CultureInfo.InvariantCulture, $"{bx:F0},{buttonY + 10:F0}@0.5:0.1")]);
        }
        foreach (var k in keys) args.AddRange(["--key", k]);
        var run = AppProcess.Run(args);
        Assert.True(run.ExitCode == 0, run.Describe());

        var left = WavFiles.FirstChannel(wav, out int rate);
        // The backing song may sound before Backspace stops it: the note begins at the last loud sample
        // after a tenth of a second of silence.
        int onset = WavFiles.LastOnsetAfterSilence(left, rate / 10);
        Assert.True(onset > 0, "the written audio has no note");
        return (left[onset..], rate);
    }

    /// <summary>Hann-windowed magnitude of one frequency.</summary>
    static double Magnitude(ReadOnlySpan<float> x, int rate, double f)
    {
        double w = 2 * Math.PI * f / rate, re = 0, im = 0;
        for (int n = 0; n < x.Length; n++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * n / (x.Length - 1));
            re += x[n] * win * Math.Cos(w * n);
            im -= x[n] * win * Math.Sin(w * n);
        }
        return Math.Sqrt(re * re + im * im);
    }

    static void AssertPitch(ReadOnlySpan<float> x, int rate, double expected)
    {
        double f = PhasePitch.Measure(x, rate, expected);
        Assert.InRange(PhasePitch.Cents(f, expected), -5, 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void N_held_a_second_sounds_A4_on_every_instrument(int instrument)
    {
        var (x, rate) = PlayPiano(instrument, "N@1.2:1");
        AssertPitch(x.AsSpan(rate / 10, rate * 8 / 10), rate, A4);
    }

    [Fact]
    public void Z_C_and_B_held_together_sound_the_C_major_chord_from_middle_C()
    {
        var (x, rate) = PlayPiano(1, "Z@1.2:1", "C@1.2:1", "B@1.2:1");
        var part = x.AsSpan(rate / 10, rate * 8 / 10);
        double weakest = double.MaxValue;
        foreach (var note in new[] { C4, E4, G4 })
        {
            AssertPitch(part, rate, note);
            weakest = Math.Min(weakest, Magnitude(part, rate, note));
        }
        // The notes in between (D4, F4, A4) are not played and share no partial with the chord's.
        foreach (var absent in new[] { 293.665, 349.228, 440.0 })
            Assert.True(Magnitude(part, rate, absent) < weakest / 10, $"{absent} Hz sounds too");
    }

    [Fact]
    public void Right_then_N_sounds_A5()
    {
        var (x, rate) = PlayPiano(1, "Right@1", "N@1.2:1");
        var part = x.AsSpan(rate / 10, rate * 8 / 10);
        AssertPitch(part, rate, A5);
        Assert.True(Magnitude(part, rate, A4) < Magnitude(part, rate, A5) / 10, "A4 sounds too");
    }

    [Fact]
    public void Escape_on_the_drum_screen_returns_to_the_home_menu_and_Ctrl_Q_quits()
    {
        var run = AppProcess.Run("--scene", "2", "--key", "Escape@1", "--key", "Ctrl+Q@1.6", "--quit-after", "5");
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("Loaded scene 1 (Home)", run.Stderr);
        // Ended by the shortcut, long before the quit time.
        var lines = run.LogLines;
        Assert.Equal("Tapjam ended", lines[^1]);
        Assert.True(run.Stderr.IndexOf("Loaded scene 1 (Home)", StringComparison.Ordinal) < run.Stderr.IndexOf("Tapjam ended", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drag_over_four_tiles_of_a_row_stores_them_all_on()
    {
        // Where the tiles of row 3 lie at the default window size, from the same scene in process.
        System.Numerics.Vector2 from, to;
        using (var host = TapjamHeadless.Create())
        {
            host.LoadScene(2);
            host.Step();
            var tiles = Tapjam.Sequencer.TileManager.Instance!.Tiles;
            from = tiles[3, 8].Object.Rect.ScreenRect.Center;
            to = tiles[3, 11].Object.Rect.ScreenRect.Center;
        }
        var dir = AppProcess.NewDataDir();
        var run = AppProcess.Run("--data-dir", dir, "--scene", "2", "--tap", "ButtonMix@0.8", "--quit-after", "2.4",
            "--drag", string.Create(CultureInfo.InvariantCulture, $"{from.X:F0},{from.Y:F0},{to.X:F0},{to.Y:F0}@1.2:0.5"));
        Assert.True(run.ExitCode == 0, run.Describe());
        var stored = File.ReadAllText(Path.Combine(dir, "config", "prefs", "gridState.json"));
        var off = new string('0', 16);
        Assert.Equal($"[\"{off}\",\"{off}\",\"{off}\",\"0000000011110000\",\"{off}\",\"{off}\",\"{off}\",\"{off}\"]", stored.Trim());
    }
}
