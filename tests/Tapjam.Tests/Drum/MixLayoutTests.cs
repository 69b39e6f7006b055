using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Drum;

/// <summary>The Mix panel's controls at the screen sizes people use: on screen, clear of the grid, the header and each other.</summary>
public class MixLayoutTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 1520, 720 }, { 2960, 1440 }, { 2340, 1080 }, { 2160, 1080 }, { 2560, 1440 },
        { 1920, 1080 }, { 1280, 720 }, { 800, 600 }, { 1024, 768 },
    };

    /// <summary>
    /// SwingCaption has to stay first: the height check skips one entry because the caption is not
    /// a button to hit.
    /// </summary>
    static readonly string[] Groove = { "SwingCaption", "ButtonSwingDown", "MixSwingField", "ButtonSwingUp", "ButtonMetronome", "ButtonClear" };
    static readonly string[] Header = { "BackButton", "ButtonSample", "ButtonMix", "ButtonReset", "ButtonRewind", "ButtonPlay", "ButtonStop",
                                        "FtueMixField", "ButtonTempoDown", "MixTempoField", "TempoUnit", "ButtonTempoUp" };

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 10 and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory, MemberData(nameof(Sizes))]
    public void Every_groove_control_and_row_label_is_on_screen_and_covers_nothing(int width, int height)
    {
        using var d = new DrumHost(width: width, height: height).Start();
        d.Tap("ButtonMix");
        // Window pixels, the same unit as width and height, so the bounds check needs no
        // conversion.
        RectF R(string name) => d.Find(name).Rect.ScreenRect;
        var grid = R("PatternGrid");
        var labels = Enumerable.Range(0, 8).Select(c => "ChannelLabel" + c).ToArray();
        var mine = Groove.Concat(labels).ToArray();
        foreach (var name in mine)
        {
            var r = R(name);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the {width}x{height} window");
            Assert.False(Overlap(r, grid), $"{name} {r} covers the grid {grid}");
            foreach (var h in Header) Assert.False(Overlap(r, R(h)), $"{name} {r} covers {h} {R(h)}");
        }
        // Starting j after i takes each pair once and never compares a control with itself; 14
        // controls make 91 pairs.
        for (int i = 0; i < mine.Length; i++)
            for (int j = i + 1; j < mine.Length; j++)
                Assert.False(Overlap(R(mine[i]), R(mine[j])), $"{mine[i]} and {mine[j]} overlap");
        // As easy to hit as their neighbours: no smaller than 70 % of the tempo buttons.
        foreach (var name in Groove.Skip(1))
            Assert.True(R(name).Height >= 0.7f * R("ButtonTempoUp").Height, $"{name} is only {R(name).Height} pixels high");
    }

    // The playhead stands exactly on the column of the step it marks, inside the grid's box, at every
    // window shape: the bar is as wide as the column's tiles and takes their nudge.
    [Theory, MemberData(nameof(Sizes))]
    [InlineData(1024, 768)]
    public void The_playhead_covers_exactly_the_column_it_marks(int width, int height)
    {
        using var d = new DrumHost(width: width, height: height).Start();
        d.Tap("ButtonMix");
        d.PressPlay();
        RectF R(string name) => d.Find(name).Rect.ScreenRect;
        var grid = R("PatternGrid");
        for (int slot = 0; slot < 16; slot++)
        {
            d.Bar.UpdatePosition(slot);
            var bar = R("LocationBar");
            var top = d.Grid.Tiles[0, slot].Object.Rect.ScreenRect;
            var bottom = d.Grid.Tiles[7, slot].Object.Rect.ScreenRect;
            Assert.True(MathF.Abs(bar.X - top.X) < 0.5f && MathF.Abs(bar.Width - top.Width) < 0.5f,
                        $"at {width}x{height} the bar {bar} is off the column of slot {slot} {top}");
            Assert.True(bar.Y >= grid.Y - 0.5f && bar.YMax <= grid.YMax + 0.5f, $"the bar {bar} leaves the grid {grid} at {width}x{height}");
            Assert.True(bar.Y <= top.Y && bar.YMax >= bottom.YMax, $"the bar {bar} does not cover the column's tiles {top} .. {bottom}");
        }
    }

    // A 4:3 window has room under the grid: the tiles grow into it (up to square), the same at start and
    // after a resize; the known phone screens, all 16:9 or wider, keep the panel's own layout.
    [Theory]
    [InlineData(1024, 768, false)]
    [InlineData(1024, 768, true)]
    [InlineData(800, 600, false)]
    public void On_a_tall_window_the_tiles_grow_into_the_height(int width, int height, bool resized)
    {
        using var d = new DrumHost(width: resized ? 1520 : width, height: resized ? 720 : height).Start();
        d.Tap("ButtonMix");
        if (resized)
        {
            d.Host.Input.SetScreenSize(width, height);
            d.Host.Steps(2);
        }
        var tile = d.Grid.Tiles[3, 5].Object.Rect.ScreenRect;
        float minimum = 44f * height / 768;
        Assert.True(tile.Height >= minimum, $"a tile is {tile.Width} x {tile.Height} pixels at {width}x{height}");
        Assert.True(tile.Height <= tile.Width + 0.5f, $"a tile is {tile.Width} x {tile.Height}: taller than wide");
        // What sits under the grid moved down with it.
        Assert.True(d.Find("ButtonClear").Rect.ScreenRect.Y >= d.Find("PatternGrid").Rect.ScreenRect.YMax);
    }

    [Theory, MemberData(nameof(KnownScreens.Sizes), MemberType = typeof(KnownScreens))]
    public void The_known_screens_keep_the_grids_own_height(int width, int height)
    {
        using var d = new DrumHost(width: width, height: height).Start();
        Assert.Equal(Tapjam.Scenes.DrumScene.GridHeight, d.Grid.Layout.H);
        Assert.Equal(Tapjam.Scenes.DrumScene.GridHeight, d.Find("PatternGrid").Rect.Size.Y);
    }
}
