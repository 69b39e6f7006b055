/*
 * Opens the Mix panel at each window size, collects the screen rectangles of the pattern controls
 * and compares them with the window's edges, with a list of neighbouring controls and with each
 * other. Screens feeds the sizes to the theory and Overlap decides each comparison.
 */
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Drum;

/// <summary>The pattern buttons, the chain strip, the melody row and Undo fit the Mix panel beside its other controls at every screen the app knows.</summary>
public class PatternControlLayoutTests
{
    public static TheoryData<int, int> Screens
    {
        // Adds two 16:9 and two 4:3 window sizes to the known screens.
        get
        {
            var all = KnownScreens.Sizes;
            all.Add(1920, 1080);
            all.Add(1280, 720);
            all.Add(1024, 768);
            all.Add(800, 600);
            return all;
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 100 and one starting there give 100 &lt; 100, which is false.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory, MemberData(nameof(Screens))]
    public void Pattern_buttons_chain_and_undo_are_on_screen_and_overlap_nothing(int width, int height)
    {
        using var drum = new DrumHost(width: width, height: height).Start();
        drum.Tap("ButtonMix");
        drum.Host.Step();
        // Makes 45 names: 8 pattern buttons, 7 single controls and 30 chain entries. They become
        // dictionary keys below, so a name listed twice would throw.
        var ours = "ABCDEFGH".Select(c => "ButtonPattern" + c)
            .Concat(["ButtonPatternCopy", "ButtonSong", "ButtonChainAdd", "ChainCaption", "ButtonUndo", "MelodyLabel", "MelodyLane"])
            .Concat(Enumerable.Range(0, 30).Select(i => "ChainEntry" + i)).ToArray();
        var neighbours = new[] { "PatternGrid", "SwingCaption", "ButtonSwingDown", "MixSwingField", "ButtonSwingUp", "ButtonMetronome", "ButtonClear",
                                 "ButtonExport", "ButtonReset", "TabTrack", "Title", "ChannelLabel7" };
        var rects = ours.ToDictionary(n => n, n => drum.Find(n).Rect.ScreenRect);
        foreach (var (name, r) in rects)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} is off a {width}x{height} screen");
            foreach (var other in neighbours)
                Assert.False(Overlap(r, drum.Find(other).Rect.ScreenRect), $"{name} overlaps {other} at {width}x{height}");
            // The ordinal comparison takes each pair once and keeps a control from being compared
            // with itself.
            foreach (var (name2, r2) in rects)
                if (string.CompareOrdinal(name, name2) < 0) Assert.False(Overlap(r, r2), $"{name} overlaps {name2} at {width}x{height}");
        }
        // As tall as the swing buttons beside them (the canvas scales as a whole: 24 px at 800 x 600).
        Assert.True(rects["ButtonPatternA"].Height >= 0.85f * drum.Find("ButtonSwingUp").Rect.ScreenRect.Height && rects["ChainEntry0"].Width >= 19, $"pattern buttons of {rects["ButtonPatternA"]} at {width}x{height}");
    }
}
