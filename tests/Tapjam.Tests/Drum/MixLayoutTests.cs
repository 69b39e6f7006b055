/*
 * Starts the drum screen at each of eight window sizes, opens the Mix panel and compares the
 * screen rectangles of its controls. Groove and the eight row labels are the controls under test;
 * the grid and Header are what they must not cover.
 */
using Tapjam.Platform.Rendering;

namespace Tapjam.Tests.Drum;

/// <summary>The Mix panel's controls at the screen sizes people use: on screen, clear of the grid, the header and each other.</summary>
public class MixLayoutTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 1520, 720 }, { 2960, 1440 }, { 2340, 1080 }, { 2160, 1080 }, { 2560, 1440 },
        { 1920, 1080 }, { 1280, 720 }, { 800, 600 },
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
}
