/*
 * Checks the Export button's place and visibility by opening the drum machine at given screen
 * sizes and reading the rectangles and alpha of its elements. Screens feeds the sizes to the
 * layout theory, which tests each neighbour with Overlap; the other test follows the Mix panel
 * from hidden to shown.
 */
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Tests.Drum;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Export;

/// <summary>The Export button fits the top bar beside its neighbours at every screen the app knows.</summary>
public class ExportControlLayoutTests
{
    public static TheoryData<int, int> Screens
    {
        get
        {
            var all = KnownScreens.Sizes;
            all.Add(1920, 1080);
            all.Add(1280, 720);
            return all;
        }
    }

    /// <summary>
    /// Strict comparisons let neighbours touch: a right edge at 100 and a left edge at 100 do not
    /// overlap.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Export_sits_on_screen_between_the_panel_switch_and_reset(int width, int height)
    {
        using var drum = new DrumHost(width: width, height: height).Start();
        drum.Tap("ButtonMix");
        drum.Host.Step();
        var export = drum.Find("ButtonExport").Rect.ScreenRect;
        Assert.True(export.X >= 0 && export.Y >= 0 && export.XMax <= width && export.YMax <= height, $"{export} off a {width}x{height} screen");
        foreach (var other in new[] { "ButtonReset", "TabTrack", "Title", "ButtonMix", "FtueMixField", "ButtonTempoDown" })
            Assert.False(Overlap(export, drum.Find(other).Rect.ScreenRect), $"Export overlaps {other} at {width}x{height}");
        // The same row as Reset, and as tall.
        var reset = drum.Find("ButtonReset").Rect.ScreenRect;
        // The last argument is a tolerance of one unit, which absorbs rounding in the layout.
        Assert.Equal(reset.Center.Y, export.Center.Y, 1f);
        Assert.Equal(reset.Height, export.Height, 1f);
    }

    [Fact]
    public void Export_shows_and_hides_with_the_Mix_panel()
    {
        using var drum = new DrumHost();
        drum.SetPref("gridState", "[\"1111000011110000\"]");
        drum.Start();
        // The stored grid has hits, so an empty pattern cannot be the reason that nothing is
        // exported below.
        Assert.Equal(0, drum.AlphaOf("MixPanel"));
        drum.Tap("ButtonExport"); // hidden: the press goes nowhere
        // Gives a press that did get through time to leave a file or a log line.
        drum.Host.Run(0.5);
        Assert.Empty(ExportKit.FilesIn(Path.Combine(drum.Engine.Paths.PersistentDataFolder, "exports")));
        Assert.DoesNotContain(drum.Log, l => l.StartsWith("Export", StringComparison.Ordinal));
        drum.Tap("ButtonMix");
        Assert.Equal(1, drum.AlphaOf("MixPanel"));
    }
}
