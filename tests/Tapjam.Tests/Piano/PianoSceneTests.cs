/*
 * Loads scene 3 in a headless host and checks what the app sets up around the piano: the clips,
 * pictures and settings given to PianoTouchScript, the place of the back button, and the size of
 * the slider thumbs. Each test makes its own host and steps it after loading where it needs layout
 * or drawing. Expected rectangles are worked out here from the screen size, not read from the
 * piano, so a change to its layout formulas must be repeated here.
 */
using Tapjam.Assets;
using Tapjam.Piano;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Shell;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Piano;

/// <summary>Scene 3 as the app builds it.</summary>
public class PianoSceneTests
{
    [Fact]
    public void The_scene_gives_the_piano_its_instruments_and_pictures()
    {
        using var host = TapjamHeadless.Create();
        host.LoadScene(3);
        var p = host.Scene!.FindFirst<PianoTouchScript>()!;
        var lib = BuiltInAssets.Shared;
        // Assert.Same compares references, so this also relies on the shared library returning one
        // clip object for repeated loads of a name.
        Assert.Same(lib.LoadClip(BuiltInAssets.GrandPiano), p.Instrument1);
        Assert.Same(lib.LoadClip(BuiltInAssets.ElectricPiano), p.Instrument2);
        Assert.Same(lib.LoadClip(BuiltInAssets.Strings), p.Instrument3);
        Texture?[] pictures = [p.WhiteKey, p.WhiteKeyDown, p.BlackKey, p.BlackKeyDown, p.SustainButton_1, p.SustainButton_2,
                               p.Inst1Button_1, p.Inst1Button_2, p.Inst2Button_1, p.Inst2Button_2, p.Inst3Button_1, p.Inst3Button_2, p.SideBorder];
        // Thirteen distinct non-null entries mean that no picture is missing and no two slots
        // share one, such as a button's two states.
        Assert.Equal(13, pictures.Distinct().Count(t => t is not null));
        Assert.NotNull(p.style?.Normal);
        Assert.Equal((0, false, true, -22, -12, -21), (p.movedowntopbar, p.hidesustain, p.sustain, p.Inst1Offset, p.Inst2Offset, p.Inst3Offset));
        Assert.Equal((0.4f, 0.5f, 0.5f), (p.Vol1, p.Vol2, p.Vol3));
    }

    [Theory]
    [InlineData(1520, 720)]
    [InlineData(1040, 600)]
    [InlineData(2400, 1080)]
    [InlineData(1280, 800)]
    public void The_back_button_covers_no_control_of_the_top_bar_and_goes_home(int width, int height)
    {
        using var host = TapjamHeadless.Create(width: width, height: height);
        host.LoadScene(3);
        host.Step();
        var back = host.Scene!.Find("BackButton")!.Rect.ScreenRect;
        // At 1520x720 these give y0 = 288, b = 86.4, sliderY about 286.6 and buttonY = 252. The
        // left slider's edge, width / 30, is an integer division: 1040 gives 34.
        float sw = width, sh = height, y0 = sh / 2.5f, b = y0 * 0.5f * 0.6f;
        float sliderY = y0 * 0.5f - y0 / 10 + sh / 4.2f, buttonY = y0 * 0.5f - y0 * 0.25f + sh * 0.25f;
        RectF[] controls =
        [
            new(width / 30, sliderY, sw / 3.9f, 60), new(sw / 1.43f, sliderY, sw / 3.9f, 60),
            new(sw / 3.1f, buttonY, b, b), new(sw / 2.4f, buttonY, b, b), new(sw / 1.95f, buttonY, b, b), new(sw / 1.65f, buttonY, b, b),
        ];
        foreach (var c in controls)
            Assert.False(back.X < c.XMax && c.X < back.XMax && back.Y < c.YMax && c.Y < back.YMax, $"back button {back} covers {c}");
        // Nor any key's touch zone.
        Assert.True(back.YMax <= y0);

        host.Tap("BackButton");
        host.Step();
        Assert.Equal(1, host.Scene!.BuildIndex);
    }

    // The slider thumbs are 44 x 60 at the default window and grow and shrink with the screen, as the
    // retained UI around them does, never reaching down to the black keys.
    [Theory]
    [MemberData(nameof(Support.KnownScreens.Sizes), MemberType = typeof(Support.KnownScreens))]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2960, 720)]
    public void The_slider_thumbs_scale_with_the_screen(int width, int height)
    {
        using var host = TapjamHeadless.Create(width: width, height: height);
        var renderer = new RecordingRenderer(width, height);
        host.Engine.Renderer = renderer;
        host.LoadScene(3);
        host.Steps(2);
        var thumbs = renderer.Textures.Where(t => t.Name == "piano/slider-thumb").Select(t => t.Rect).ToArray();
        Assert.Equal(2, thumbs.Length);
        // The geometric mean of the width and height ratios, which the next line caps at the
        // height ratio. At 2960x720 the mean is about 1.40, but the cap of 1 keeps the thumb at 44
        // x 60; at 800x600 the mean of about 0.66 is below 0.83 and gives about 29 x 40.
        float canvasScale = MathF.Sqrt(width / 1520f * (height / 720f));
        float expected = MathF.Min(canvasScale, height / 720f);
        float blackKeysTop = height / 2.05f;
        foreach (var t in thumbs)
        {
            Assert.Equal(44 * expected, t.Width, 0.01);
            Assert.Equal(60 * expected, t.Height, 0.01);
            Assert.True(t.YMax <= blackKeysTop, $"thumb {t} reaches the black keys at {blackKeysTop}");
        }
    }
}
