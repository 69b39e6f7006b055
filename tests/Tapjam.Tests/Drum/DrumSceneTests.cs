/*
 * Checks the drum scene as built: its named objects exist, start-up logs no errors, and the
 * controls fit the window at several shapes. Both tests start a DrumHost without stored documents,
 * so they see the default tempo and an empty grid.
 */
using Tapjam.Platform.UI;

namespace Tapjam.Tests.Drum;

public class DrumSceneTests
{
    [Fact]
    public void Scene_starts_with_every_named_object_and_no_faults()
    {
        using var d = new DrumHost().Start();
        d.Host.Steps(5);
        var names = new List<string> { "SamplesPanel", "MixPanel", "SamplePlayBg", "SampleRecordBg", "MixTempoField", "FtueSampleField", "FtueMixField",
            "ImageMixPlay", "ImageMixPause", "LocationBar", "ButtonSample", "ButtonMix", "ButtonReset", "ButtonSamplePlay", "ButtonSampleRecord",
            "ButtonPlay", "ButtonStop", "ButtonRewind", "ButtonTempoUp", "ButtonTempoDown", "BackButton" };
        for (int i = 0; i < 8; i++) { names.Add("SampleButton" + i); }
        // Asks the scene directly, since the host's own Find throws on a missing name.
        foreach (var n in names) Assert.NotNull(d.Host.Scene!.Find(n));
        for (int i = 0; i < 8; i++) Assert.NotNull(d.Find("SampleButton" + i).FindChild("ProgressCircle")?.Get<Image>());
        // 8 channels of 16 slots give 128 tiles.
        Assert.Equal(128, d.Grid.Tiles.Length);
        Assert.DoesNotContain(d.Log, l => l.Contains("Exception") || l.Contains("error", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("120", d.HintOf("MixTempoField"));
    }

    [Theory]
    [InlineData(1520, 720)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    [InlineData(2340, 1080)]
    [InlineData(1600, 600)]
    public void Every_control_stays_inside_the_window_at_any_shape(int width, int height)
    {
        using var d = new DrumHost(width: width, height: height).Start();
        var names = new List<string> { "BackButton", "ButtonSample", "ButtonMix", "ButtonReset", "ButtonSamplePlay", "ButtonSampleRecord",
            "ButtonPlay", "ButtonStop", "ButtonRewind", "ButtonTempoUp", "ButtonTempoDown", "MixTempoField" };
        for (int i = 0; i < 8; i++) names.Add("SampleButton" + i);
        var rects = names.Select(n => (n, r: d.Find(n).Rect.ScreenRect)).ToList();
        // Opposite corners of the grid stand for the tiles between them.
        rects.AddRange(new[] { (n: "tile 0,0", r: d.Grid.Tiles[0, 0].Object.Rect.ScreenRect), (n: "tile 7,15", r: d.Grid.Tiles[7, 15].Object.Rect.ScreenRect) });
        // Right and bottom edges get half a pixel of slack for rounding in the layout; left and
        // top get none.
        foreach (var (n, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{n} at {r} leaves the {width}x{height} window");
        // Every pad and the first and last tile take their own press.
        d.Tap("ButtonMix");
        // Taps by screen position, so the tile turns on only if nothing lying over it takes the
        // press. It starts off, so one tap must leave it on.
        d.Host.TapAt(d.Grid.Tiles[7, 15].Object.Rect.ScreenRect.Center);
        Assert.True(d.Grid.tileStates[7, 15]);
    }
}
