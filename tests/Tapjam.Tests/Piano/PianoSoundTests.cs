using System.Numerics;
using Tapjam.Piano;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Piano;

/// <summary>The real piano scene with its built-in instruments: what comes out of the mixer.</summary>
public class PianoSoundTests
{
    const int Rate = 48000;

    /// <summary>Semitone number 0 (white key 14) is A2.</summary>
    static double Concert(int semitone) => 110 * Math.Pow(2, semitone / 12.0);

    public static TheoryData<int, int> KeysByInstrument()
    {
        var data = new TheoryData<int, int>();
        foreach (int inst in new[] { 1, 2, 3 })
            foreach (int key in new[] { 28, 14, 52 + 18, 40 })   // A4, A2, F#4, a high E
                data.Add(inst, key);
        return data;
    }

    [Theory]
    [MemberData(nameof(KeysByInstrument))]
    public void Keys_sound_at_concert_pitch_with_every_instrument(int instrument, int key)
    {
        using var host = TapjamHeadless.Create();
        var piano = StartPiano(host);
        if (instrument != 1) TapInstrument(host, instrument);
        Assert.Equal((instrument == 1, instrument == 2, instrument == 3), piano.Selection);

        var zone = piano.PlayRects[key];
        var at = new Vector2(zone.X + zone.Width / 2, key < 52 ? zone.YMax - 20 : zone.Y + 40);
        host.TouchDown(at);
        host.Step();
        Assert.True(piano.PlayedSound[key]);
        host.RecordAudio = true;
        host.Run(1.0);

        var mono = Left(host);
        double expected = Concert(piano.Semitones[key]);
        double f = PhasePitch.Measure(mono.AsSpan(Rate / 10), Rate, expected);
        Assert.InRange(PhasePitch.Cents(f, expected), -5, 5);
    }

    /// <summary>
    /// The lowest A (27.5 Hz, the clip slowed to 0.07 of its speed with instrument 1) and the highest C
    /// (4186 Hz, up to 19 times faster with instrument 2), reached with the scroll slider as a user would.
    /// A top C lasts only a fifth of a second, so its pitch is read from the peak of its spectrum.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(1, 51)]
    [InlineData(2, 51)]
    [InlineData(3, 51)]
    public void The_lowest_A_and_the_highest_C_sound_at_concert_pitch(int instrument, int key)
    {
        using var host = TapjamHeadless.Create();
        var piano = StartPiano(host);
        if (instrument != 1) TapInstrument(host, instrument);
        ScrollToEnd(host, right: key == 51);
        var zone = piano.PlayRects[key];
        Assert.True(zone.X >= 0 && zone.XMax <= host.Input.ScreenWidth + 0.5f, $"key {key} is not on the screen: {zone}");
        host.TouchDown(new Vector2(zone.X + zone.Width / 2, zone.YMax - 20));
        host.Step();
        Assert.True(piano.PlayedSound[key]);
        host.RecordAudio = true;
        host.Run(1.0);

        var mono = Left(host);
        double expected = key == 0 ? 27.5 : 4186.01;
        Assert.Equal(expected, Concert(piano.Semitones[key]), 0.01);
        double f = key == 0 ? PhasePitch.Measure(mono.AsSpan(Rate / 10), Rate, expected)
                            : SpectrumPeak(mono.AsSpan(Rate / 50, Rate / 8), Rate, expected);
        Assert.InRange(PhasePitch.Cents(f, expected), -5, 5);
    }

    /// <summary>The frequency within a semitone of <paramref name="expected"/> where the Hann-windowed spectrum peaks.</summary>
    static double SpectrumPeak(ReadOnlySpan<float> x, int rate, double expected)
    {
        double best = expected, bestMag = -1;
        for (double c = -100; c <= 100; c += 0.5)
        {
            double f = expected * Math.Pow(2, c / 1200), w = 2 * Math.PI * f / rate, re = 0, im = 0;
            for (int n = 0; n < x.Length; n++)
            {
                double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * n / (x.Length - 1));
                re += x[n] * win * Math.Cos(w * n);
                im -= x[n] * win * Math.Sin(w * n);
            }
            double m = re * re + im * im;
            if (m > bestMag) { bestMag = m; best = f; }
        }
        return best;
    }

    /// <summary>Taps the scroll slider at one end, along its top edge, above the keys' upper zones.</summary>
    static void ScrollToEnd(HeadlessHost host, bool right)
    {
        float sw = host.Input.ScreenWidth, sh = host.Input.ScreenHeight, y0 = sh / 2.5f;
        float y = y0 * 0.5f - y0 / 10 + sh / 4.2f + 0.5f;
        float x = host.Input.ScreenWidth / 30 + (right ? sw / 3.9f - 2 : 2);
        host.TapAt(new Vector2(x, y));
        host.Steps(2);
    }

    [Theory]
    [InlineData(440.0, 440.0)]
    [InlineData(441.0, 440.0)]
    [InlineData(460.0, 440.0)]   // one long-hop range off: must not read as 440
    [InlineData(466.16, 440.0)]
    [InlineData(220.0, 110.0)]
    public void Pitch_meter_reads_a_sine_exactly(double actual, double expected)
    {
        var clip = PianoFixture.SineClip("probe", actual, 1);
        var x = new float[clip.Frames];
        clip.GetData(x);
        double f = PhasePitch.Measure(x, Rate, expected);
        if (Math.Abs(actual - expected) < 100) Assert.Equal(actual, f, 0.05);
        else Assert.False(Math.Abs(PhasePitch.Cents(f, expected)) <= 5, $"read {f} Hz");
    }

    [Fact]
    public void Re_striking_a_key_with_sustain_cuts_the_previous_note()
    {
        using var host = TapjamHeadless.Create();
        var piano = StartPiano(host);
        var zone = piano.PlayRects[28];
        var at = new Vector2(zone.X + zone.Width / 2, zone.YMax - 20);
        var id = host.TouchDown(at);
        host.Step();
        host.TouchUp(id, at);
        host.Run(0.3);
        Assert.False(piano.PlayedSound[28]);
        Assert.True(piano.VoiceOf(28, 1).IsPlaying);     // sustain: rings on
        host.TouchDown(at);
        host.Step();
        host.RecordAudio = true;
        host.Run(0.2);
        // Only the new voice sounds: the mix is the new note's attack, not twice the level.
        Assert.Equal(0f, piano.VoiceOf(28, 1).Volume);
        Assert.True(piano.VoiceOf(28, 2).IsPlaying);
        double peak = Left(host).Max(MathF.Abs);
        Assert.InRange(peak, 0.05, 0.45);
    }

    [Fact]
    public void A_touch_sounds_from_the_first_block_after_its_frame()
    {
        using var host = TapjamHeadless.Create();
        var piano = StartPiano(host);
        var zone = piano.PlayRects[28];
        host.TouchDown(new Vector2(zone.X + zone.Width / 2, zone.YMax - 20));
        host.Engine.Frame(1 / 60.0);
        var block = new float[2 * 256];
        host.Engine.Audio.RenderManual(256, block);
        int first = Array.FindIndex(block, s => MathF.Abs(s) > 1e-4f) / 2;
        Assert.InRange(first, 0, 16);   // the note's own attack, not a wait for a later block
    }

    /// <summary>Scene 3 with its backing song stopped (Backspace), so the mix is the piano alone.</summary>
    static PianoTouchScript StartPiano(HeadlessHost host)
    {
        host.LoadScene(3);
        host.KeyDown(Key.Backspace);
        host.Step();
        host.Run(0.1);
        var quiet = new float[2 * 4800];
        host.Engine.Audio.RenderManual(4800, quiet);
        Assert.True(quiet.Max(MathF.Abs) < 1e-3f, "the scene is not silent before the first touch");
        return host.Scene!.FindFirst<PianoTouchScript>()!;
    }

    static float[] Left(HeadlessHost host)
    {
        var rec = host.Recorded;
        var mono = new float[rec.Count / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = rec[i * 2];
        return mono;
    }

    static void TapInstrument(HeadlessHost host, int n)
    {
        float sw = host.Input.ScreenWidth, sh = host.Input.ScreenHeight, y0 = sh / 2.5f;
        float b = y0 * 0.5f * 0.6f, y = y0 * 0.5f - y0 * 0.25f + sh * 0.25f;
        float x = n switch { 1 => sw / 2.4f, 2 => sw / 1.95f, _ => sw / 1.65f };
        host.TapAt(new Vector2(x + b / 2, y + 10));
    }
}
