using System.Numerics;
using Tapjam.Piano;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Shell;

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
