using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Shell;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Export;

/// <summary>The piano's record control fits beside the back button and the song card at every known screen.</summary>
public class RecordControlLayoutTests
{
    static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [MemberData(nameof(ExportControlLayoutTests.Screens), MemberType = typeof(ExportControlLayoutTests))]
    public void Rec_its_source_and_its_status_line_sit_clear_of_the_other_controls(int width, int height)
    {
        using var host = TapjamHeadless.Create(width: width, height: height);
        host.LoadScene(3);
        host.Steps(2);
        RectF R(string name) => host.Scene!.Find(name)!.Rect.ScreenRect;
        // The keyboard's own controls, drawn in screen pixels by the piano: the sliders and the button row.
        float y0 = height / 2.5f;
        float sliderTop = y0 * 0.5f - y0 / 10 + height / 4.2f;
        float buttonTop = y0 * 0.25f + height * 0.25f;
        float controlsTop = MathF.Min(sliderTop, buttonTop);

        var mine = new[] { "ButtonPianoRecord", "ButtonRecordSource", "RecordStatus" };
        foreach (var name in mine)
        {
            var r = R(name);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width, $"{name} {r} off a {width}x{height} screen");
            Assert.True(r.YMax <= controlsTop, $"{name} {r} reaches the keyboard's controls at {controlsTop} on {width}x{height}");
            foreach (var other in new[] { "BackButton", "SongPlayer" })
                Assert.False(Overlap(r, R(other)), $"{name} overlaps {other} at {width}x{height}");
        }
        Assert.False(Overlap(R("ButtonPianoRecord"), R("ButtonRecordSource")));
        // The song list, when open, never covers the record buttons.
        Assert.False(Overlap(R("ButtonPianoRecord"), R("SongSelectionPanel")));
        Assert.False(Overlap(R("ButtonRecordSource"), R("SongSelectionPanel")));
    }
}
