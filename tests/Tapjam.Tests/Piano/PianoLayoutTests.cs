using System.Numerics;
using Tapjam.Piano;
using Tapjam.Platform.Rendering;

namespace Tapjam.Tests.Piano;

public class PianoLayoutTests
{
    const float Sw = PianoFixture.Width, Sh = PianoFixture.Height;
    const float Y0 = Sh / 2.5f, H = Sh - Y0;

    static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    static void Near(RectF expected, RectF actual)
    {
        Near(expected.X, actual.X); Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width); Near(expected.Height, actual.Height);
    }

    [Fact]
    public void Tables_follow_the_keyboard_pattern()
    {
        using var f = new PianoFixture(firstPass: false);
        var p = f.Piano;
        var blackStarts = Enumerable.Range(0, 50).Where(k => k % 7 is 0 or 2 or 3 or 5 or 6).ToArray();
        Assert.Equal(blackStarts, p.BlackKeyPositions.ToArray());
        for (int k = 0; k < 52; k++)
        {
            float expected = k == 0 || k % 7 is 2 or 5 ? k : k % 7 is 1 or 4 ? k + 0.5f : -10;
            if (k == 51) expected = 51;
            Assert.Equal(expected, p.UpperZoneStarts[k]);
        }
        int[] steps = [2, 1, 2, 2, 1, 2, 2];
        for (int k = 0, s = -24; k < 52; s += steps[k % 7], k++) Assert.Equal(s, p.Semitones[k]);
        for (int j = 0; j < 36; j++) Assert.Equal(p.Semitones[p.BlackKeyPositions[j]] + 1, p.Semitones[52 + j]);
        // Every semitone from the lowest A to the highest C exactly once.
        Assert.Equal(Enumerable.Range(-24, 88), p.Semitones.ToArray().Order());
    }

    [Fact]
    public void Every_zone_is_empty_before_the_first_gui_pass()
    {
        using var f = new PianoFixture(firstPass: false);
        for (int i = 0; i < 88; i++)
        {
            Assert.Equal(default, f.Piano.PlayRects[i]);
            Assert.Equal(default, f.Piano.TopRects[i]);
        }
        // A finger already down in the first frame finds no key: the frame step runs before the first pass.
        f.Down(new Vector2(Sw / 2, Sh - 20));
        f.Host.Step();
        Assert.Equal(0, f.PlayingVoices());
        Assert.DoesNotContain(true, f.Piano.PlayedSound.ToArray());
    }

    [Fact]
    public void Scene_start_puts_white_key_16_at_the_left_edge()
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        Near(Y0, p.YOffset); Near(H, p.KeyboardHeight); Near(Sw, p.ScreenWidthAtStart);
        Assert.Equal(15, p.Keys);
        Near(Sw * 16 / 15, p.HSliderValue, 0.05f);
        Near(0, p.DrawnWhiteRects[16].X, 0.05f);
        Near(Sw / 15, p.DrawnWhiteRects[16].Width);
        Assert.Equal(-22, p.CurrentOctaveOffset);
        Assert.Equal(0.4f, p.CurrentVolume);
        Assert.Equal((true, false, false), p.Selection);
    }

    public static TheoryData<int, int> Zooms => new() { { 10, 0 }, { 15, 0 }, { 20, 0 }, { 15, 40 }, { 20, 31 } };

    [Theory]
    [MemberData(nameof(Zooms))]
    public void Key_rectangles_follow_zoom_scroll_and_moved_down_top_bar(int zoom, int movedown)
    {
        using var f = new PianoFixture(p => p.movedowntopbar = movedown);
        var p = f.Piano;
        if (zoom != 15) DragSlider(f, zoomSlider: true, zoom == 20 ? 1f : 0f);
        Assert.Equal(zoom, p.Keys);
        Assert.Equal(zoom, p.VSliderValue);
        float w = Sw / zoom, s = p.HSliderValue, m = movedown, m2 = movedown / 2;
        for (int i = 0; i < 52; i++)
        {
            Near(new RectF(w * i - s, Sh * 0.5f, w, H - m), p.DrawnWhiteRects[i]);
            Near(new RectF(w * i - s, Y0 + H * 0.5f + m2, w, H * 0.5f - m2), p.PlayRects[i]);
            Near(new RectF(w * p.UpperZoneStarts[i] - s, Y0 + m, i == 51 ? w : w * 0.5f, H * 0.5f - m2), p.TopRects[i]);
        }
        for (int j = 0; j < 36; j++)
            Near(new RectF(w * 0.5f + w * p.BlackKeyPositions[j] - s, Sh / 2.05f, w - 15, H * 0.5f - m2 + 10), p.PlayRects[52 + j]);
        Near(new RectF(0, 0, 15, Sh), p.Borders.Left);
        Near(new RectF(Sw - 15, 0, 15, Sh), p.Borders.Right);
    }

    [Fact]
    public void Zooming_keeps_the_scroll_offset_so_the_left_edge_key_changes()
    {
        using var f = new PianoFixture();
        float before = f.Piano.HSliderValue;
        DragSlider(f, zoomSlider: true, 1f);
        Assert.Equal(20, f.Piano.Keys);
        Assert.Equal(before, f.Piano.HSliderValue);
        Near(Sw / 20, f.Piano.DrawnWhiteRects[0].Width);
        // Offset 16/15 W at 20 keys per screen is 21.33 key widths: key 21 now straddles the left edge.
        var k21 = f.Piano.DrawnWhiteRects[21];
        Assert.True(k21.X < 0 && k21.XMax > 0);
    }

    [Fact]
    public void Scroll_slider_runs_from_the_left_end_to_the_right_end_of_the_keyboard()
    {
        using var f = new PianoFixture();
        DragSlider(f, zoomSlider: false, 1f);
        Near(Sw * 52 / 15 - Sw, f.Piano.HSliderValue, 0.05f);
        Near(Sw, f.Piano.DrawnWhiteRects[51].XMax, 0.05f);
        DragSlider(f, zoomSlider: false, 0f);
        Assert.Equal(0, f.Piano.HSliderValue);
        Assert.Equal(0, f.Piano.DrawnWhiteRects[0].X);
    }

    [Fact]
    public void Scrolled_to_the_right_end_then_zoomed_the_keyboard_stays_on_screen()
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        DragSlider(f, zoomSlider: false, 1f);
        Near(Sw * 52 / 15 - Sw, p.HSliderValue, 0.05f);

        // 20 keys per screen: the keyboard is 2.6 screens wide, so the old offset of 2.47 screens lies
        // past the new right end. The scroll follows the end of its range instead.
        DragSlider(f, zoomSlider: true, 1f);
        Assert.Equal(20, p.Keys);
        Near(Sw * 52 / 20 - Sw, p.HSliderValue, 0.05f);
        Near(Sw, p.DrawnWhiteRects[51].XMax, 0.05f);
        int onScreen = Enumerable.Range(0, 52).Count(k => p.DrawnWhiteRects[k].XMax > 0 && p.DrawnWhiteRects[k].X < Sw);
        Assert.Equal(20, onScreen);

        // Zooming back in leaves the (now valid) offset alone, as ever.
        float atEnd = p.HSliderValue;
        DragSlider(f, zoomSlider: true, 0f);
        Assert.Equal(10, p.Keys);
        Assert.Equal(atEnd, p.HSliderValue);
    }

    [Fact]
    public void A_narrower_window_keeps_the_scroll_in_its_range()
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        DragSlider(f, zoomSlider: false, 1f);
        f.Host.Input.SetScreenSize(800, 600);
        f.Host.Steps(2);
        // The same key at the left edge: the right end, in the new window.
        Near(800f * 52 / 15 - 800, p.HSliderValue, 0.05f);
        Near(800, p.DrawnWhiteRects[51].XMax, 0.05f);
    }

    [Fact]
    public void Upper_zones_lie_beside_the_black_keys()
    {
        using var f = new PianoFixture();
        var p = f.Piano;
        float w = Sw / 15, s = p.HSliderValue;
        // Key 2 (a C): its left half, up to where black key 1 starts.
        Near(2 * w - s, p.TopRects[2].X);
        Near(p.PlayRects[53].X, p.TopRects[2].XMax);
        // Key 3 (a D): black keys on both sides, its upper zone parked ten keys left of the keyboard.
        Near(-10 * w - s, p.TopRects[3].X);
        // Key 4 (an E): its right half.
        Near(4.5f * w - s, p.TopRects[4].X);
        Near(5 * w - s, p.TopRects[4].XMax);
        // Key 51, the top C: full width.
        Near(w, p.TopRects[51].Width);
        // Black key entries of the upper zones stay empty.
        for (int i = 52; i < 88; i++) Assert.Equal(default, p.TopRects[i]);
    }

    [Fact]
    public void Black_key_band_overlaps_the_white_lower_zone()
    {
        using var f = new PianoFixture();
        var black = f.Piano.PlayRects[52 + 10];
        var white = f.Piano.PlayRects[f.Piano.BlackKeyPositions[10]];
        float overlap = black.YMax - white.Y;
        Near(0.0878f * Sh + 10, overlap, 0.1f);
        // Above the black keys, only the upper zones can be touched.
        Assert.True(black.Y > f.Piano.TopRects[0].Y);
    }

    /// <summary>Drags a slider from inside its left end to a fraction of its width, touching above the keys' zones.
    /// For the zoom slider <paramref name="to"/> is the fraction toward 20 keys, its left end (its right end is 10 keys, the most zoom).</summary>
    internal static void DragSlider(PianoFixture f, bool zoomSlider, float to)
    {
        float sliderY = Y0 * 0.5f - Y0 / 10 + f.Piano.movedowntopbar + Sh / 4.2f;
        float x0 = zoomSlider ? Sw / 1.43f : (int)Sw / 30;
        var start = new Vector2(x0 + 30, sliderY + 0.5f);
        var id = f.Down(start);
        f.Host.Step();
        if (zoomSlider) to = 1 - to;
        var end = new Vector2(x0 - 100 + to * (Sw / 3.9f + 200), start.Y);
        f.Host.TouchMove(id, end);
        f.Host.Step();
        f.Host.TouchUp(id, end);
        f.Host.Step();
        f.Host.Step();
    }
}
