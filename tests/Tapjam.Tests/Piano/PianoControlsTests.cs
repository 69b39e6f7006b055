/*
 * Drives the piano's on-screen sustain and instrument buttons through PianoFixture and checks both
 * the piano's state and the textures drawn. The button positions are recomputed here from the
 * screen size, so they have to follow the piano's own layout. Input takes effect when the host
 * steps, and a click is handled after the buttons were drawn, so tests step once more before they
 * look at the picture.
 */
using System.Numerics;
using Tapjam.Piano;
using Tapjam.Platform.Rendering;

namespace Tapjam.Tests.Piano;

public class PianoControlsTests
{
    const float Sw = PianoFixture.Width, Sh = PianoFixture.Height;
    /// <summary>
    /// For 1520 by 720, Y0 is 288, B is 86.4 and ButtonY is 252. Buttons thus reach from 252 to
    /// 338.4, and a tap at 262 stays above the keys, which start at 288.
    /// </summary>
    const float Y0 = Sh / 2.5f;
    static readonly float B = Y0 * 0.5f * 0.6f;
    static readonly float ButtonY = Y0 * 0.5f - Y0 * 0.25f + Sh * 0.25f;

    // Button tops lie above the keys' upper zones (which start at y0): a tap there touches only the button.
    static Vector2 ButtonPoint(float x) => new(x + B / 2, ButtonY + 10);
    static readonly Vector2 Sustain = ButtonPoint(Sw / 3.1f);
    static readonly Vector2[] Instrument = [ButtonPoint(Sw / 2.4f), ButtonPoint(Sw / 1.95f), ButtonPoint(Sw / 1.65f)];

    /// <summary>
    /// The copy matters: the renderer clears its own list at the start of the next frame.
    /// </summary>
    static List<string> Drawn(PianoFixture f) => f.Renderer.Textures.Select(t => t.Name).ToList();

    [Fact]
    public void Drawing_order_is_sliders_buttons_white_keys_black_keys_borders()
    {
        using var f = new PianoFixture();
        f.Host.Step();
        var names = Drawn(f);
        // The order fixes the indices used below: 4 buttons, then white key i at 4 + i, black key
        // j at 4 + 52 + j, and the two borders last. At the start sustain is on and instrument 1
        // is selected, both shown by their _1 textures.
        string[] expected =
        [
            "SustainButton_1", "Inst1Button_1", "Inst2Button_2", "Inst3Button_2",
            .. Enumerable.Repeat("WhiteKey", 52), .. Enumerable.Repeat("BlackKey", 36),
            "SideBorder", "SideBorder",
        ];
        Assert.Equal(expected, names);
        var rects = f.Renderer.Textures;
        Assert.Equal(new RectF(Sw / 3.1f, ButtonY, B, B), rects[0].Rect);
        Assert.Equal(f.Piano.DrawnWhiteRects[0], rects[4].Rect);
        Assert.Equal(f.Piano.PlayRects[52], rects[4 + 52].Rect);
        Assert.Equal(new RectF(Sw - 15, 0, 15, Sh), rects[^1].Rect);
    }

    [Fact]
    public void Held_keys_are_drawn_with_their_down_textures()
    {
        using var f = new PianoFixture();
        f.Down(f.LowerCentre(28));
        f.Down(f.LowerCentre(52 + 20));
        f.Host.Step();
        f.Host.Step();
        var names = Drawn(f);
        Assert.Equal("WhiteKeyDown", names[4 + 28]);
        Assert.Equal("BlackKeyDown", names[4 + 52 + 20]);
        // Exactly two down textures, so no neighbouring key was pressed along with them.
        Assert.Equal(2, names.Count(n => n.EndsWith("Down", StringComparison.Ordinal)));
    }

    [Fact]
    public void Sustain_button_flips_sustain_once_per_click_and_shows_it_from_the_next_pass()
    {
        using var f = new PianoFixture();
        Assert.True(f.Piano.sustain);
        // The press alone must not flip sustain; the click is complete when the finger lifts on
        // the button.
        var id = f.Down(Sustain);
        f.Host.Step();
        Assert.True(f.Piano.sustain);
        f.Host.TouchUp(id, Sustain);
        f.Host.Step();                      // the click is reported in this pass, after the button was drawn
        Assert.False(f.Piano.sustain);
        Assert.Equal("SustainButton_1", Drawn(f)[0]);
        f.Host.Step();
        Assert.Equal("SustainButton_2", Drawn(f)[0]);
        // A further pass without input must not flip it again.
        Assert.False(f.Piano.sustain);
        f.Host.TapAt(Sustain);
        Assert.True(f.Piano.sustain);
    }

    [Fact]
    public void Sustain_button_answers_the_mouse_like_a_finger()
    {
        using var f = new PianoFixture();
        f.Host.Input.MouseDown(Sustain.X, Sustain.Y);
        f.Host.Step();
        f.Host.Input.MouseUp(Sustain.X, Sustain.Y);
        f.Host.Step();
        Assert.False(f.Piano.sustain);
    }

    [Fact]
    public void Hidden_sustain_is_neither_drawn_nor_usable()
    {
        using var f = new PianoFixture(p => p.hidesustain = true);
        f.Host.TapAt(Sustain);
        f.Host.Step();
        Assert.True(f.Piano.sustain);
        Assert.DoesNotContain(Drawn(f), n => n.StartsWith("Sustain", StringComparison.Ordinal));
        // Without the sustain button the instrument buttons move up one place in the drawing
        // order.
        Assert.Equal("Inst1Button_1", Drawn(f)[0]);
    }

    [Theory]
    [InlineData(1, -22, 0.4f)]
    [InlineData(2, -12, 0.5f)]
    [InlineData(3, -21, 0.5f)]
    public void Instrument_button_sets_flags_offset_every_voice_clip_and_volume(int n, int offset, float volume)
    {
        // Instrument 1 takes its offset from Inst1Offset, set here to the expected -22; for 2 and
        // 3 the test checks the offsets the piano brings itself.
        using var f = new PianoFixture(p => { if (n == 1) p.Inst1Offset = offset; });
        if (n == 1) TapInstrument(f, 2);   // start from another instrument so the switch back shows
        TapInstrument(f, n);
        var p = f.Piano;
        Assert.Equal((n == 1, n == 2, n == 3), p.Selection);
        Assert.Equal(offset, p.CurrentOctaveOffset);
        Assert.Equal(volume, p.CurrentVolume);
        var clip = n switch { 1 => PianoFixture.Sine1, 2 => PianoFixture.Sine2, _ => PianoFixture.Sine3 };
        // Both voices of a key must change, since successive strikes alternate between them.
        // VoiceOf counts voices from 1.
        for (int i = 0; i < 88; i++)
        {
            Assert.Same(clip, p.VoiceOf(i, 1).Clip);
            Assert.Same(clip, p.VoiceOf(i, 2).Clip);
        }
        f.Host.Step();
        var names = Drawn(f);
        Assert.Equal(new[] { n == 1 ? "Inst1Button_1" : "Inst1Button_2", n == 2 ? "Inst2Button_1" : "Inst2Button_2", n == 3 ? "Inst3Button_1" : "Inst3Button_2" },
                     names.Skip(1).Take(3));
    }

    [Fact]
    public void Notes_after_a_switch_use_the_new_offset_and_volume()
    {
        using var f = new PianoFixture();
        TapInstrument(f, 3);
        f.Down(f.LowerCentre(28));
        f.Host.Step();
        var v = f.Piano.VoiceOf(28, 1);
        Assert.True(v.IsPlaying);
        // 24 is the semitone number of key 28, so the exponent is 3 / 12 and the pitch about
        // 1.189.
        Assert.Equal(MathF.Pow(2, (-21 + 24) / 12f), v.Pitch, 5);
        Assert.Equal(0.5f, v.Volume);
    }

    [Fact]
    public void Scene_start_gives_all_176_voices_instrument_1()
    {
        // Without a first pass this sees what loading the scene alone has set up.
        using var f = new PianoFixture(firstPass: false);
        var objects = new HashSet<object>();
        for (int i = 0; i < 88; i++)
            for (int w = 1; w <= 2; w++)
            {
                Assert.Same(PianoFixture.Sine1, f.Piano.VoiceOf(i, w).Clip);
                Assert.Same(f.Piano.SoundObject(i, w), f.Piano.VoiceOf(i, w).Object);
                objects.Add(f.Piano.SoundObject(i, w));
                Assert.Equal(1, f.Piano.NextVoice[i]);
            }
        // 88 keys times 2 voices: the set drops duplicates, so a shared sound object would lower
        // the count.
        Assert.Equal(176, objects.Count);
    }

    internal static void TapInstrument(PianoFixture f, int n) => f.Host.TapAt(Instrument[n - 1]);
}
