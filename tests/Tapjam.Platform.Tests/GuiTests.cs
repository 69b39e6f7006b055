/*
 * Tests the immediate-mode GUI that components draw from `OnGui`, together with the retained UI
 * beneath it. A headless host runs one scene with one panel, a recording renderer keeps the draw
 * calls, and touches are injected between steps. Input takes effect only when the next `Step` runs
 * the GUI pass, so each touch is followed by a step before its result is checked.
 */
using Tapjam.Platform.Gui;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests;

public class GuiTests
{
    /// <summary>
    /// The names matter: the drawing test finds these textures in the recorded calls as "texture:A"
    /// and "texture:B".
    /// </summary>
    static readonly Texture A = Texture.Solid(Color32.White, "A");
    static readonly Texture B = Texture.Solid(Color32.Black, "B");

    sealed class Panel : Component
    {
        public float Value = 0.5f;
        public int Clicks;
        public override void OnGui()
        {
            var gui = Engine.Gui;
            // A and B are drawn first and last, with the slider between them, so the recorded
            // calls show whether the order of this method is kept.
            gui.DrawTexture(new RectF(0, 0, 100, 100), A);
            Value = gui.HorizontalSlider(new RectF(100, 600, 400, 40), Value, 0, 1);
            if (gui.Button(new RectF(600, 0, 100, 100))) Clicks++;
            gui.DrawTexture(new RectF(10, 10, 100, 100), B);
        }
    }

    static (HeadlessHost, Panel, RecordingRenderer) Host()
    {
        var renderer = new RecordingRenderer();
        var host = new HeadlessHost(new[] { new LambdaScene("S", s =>
        {
            var canvas = Hosts.Canvas(s);
            // A retained box that should reach the renderer before anything `OnGui` draws.
            Hosts.Box(canvas, "Retained", 0, 0, 1520, 720);
            canvas.Add(new Panel());
        }) }, configure: e => e.Renderer = renderer);
        host.LoadScene(0);
        return (host, host.Scene!.Find("Canvas")!.Get<Panel>()!, renderer);
    }

    [Fact]
    public void GuiDrawingComesOverTheRetainedUiInCallOrder()
    {
        var (host, _, renderer) = Host();
        using var _h = host;
        host.Step();
        var kinds = renderer.Calls.Select(c => c.Kind + (c.Texture is null ? "" : ":" + c.Texture.Name)).ToList();
        Assert.Equal("geometry", kinds[0]);
        int a = kinds.IndexOf("texture:A"), b = kinds.IndexOf("texture:B");
        Assert.True(a > 0 && b > a, string.Join(", ", kinds));
        // The range runs from A up to, but not including, B.
        Assert.Contains("fill", kinds.Skip(a).Take(b - a)); // the slider between them
    }

    [Fact]
    public void TheInvisibleButtonIsTrueInThePassOfTheClickOnly()
    {
        var (host, panel, _) = Host();
        using var _h = host;
        // The point lies inside the button's area of 600 to 700 by 0 to 100. Pressing does not
        // count, releasing counts once, and the third step shows that the click is not reported
        // again.
        var id = host.TouchDown(new(650, 50));
        host.Step();
        Assert.Equal(0, panel.Clicks);
        host.TouchUp(id, new(650, 50));
        host.Step();
        Assert.Equal(1, panel.Clicks);
        host.Step();
        Assert.Equal(1, panel.Clicks);
    }

    [Theory]
    [InlineData(120f, 0f)]     // left of the usable track: the left value
    [InlineData(300f, 0.5f)]   // the middle (thumb 40 wide: usable 360 from x 120)
    [InlineData(499f, 1f)]
    public void TheSliderFollowsThePointerThatGrabbedIt(float x, float expected)
    {
        var (host, panel, _) = Host();
        using var _h = host;
        // Grabs the slider inside its rectangle, x 100 to 500 and y 600 to 640. The value is then
        // (x - 120) / 360 held to 0..1: 300 gives 0.5, and 499 gives 1.05, cut to 1.
        var id = host.TouchDown(new(300, 620));
        host.Step();
        host.TouchMove(id, new(x, 700)); // leaving the track vertically keeps the grab
        host.Step();
        Assert.Equal(expected, panel.Value, 3);
        host.TouchUp(id, new(x, 700));
        host.Step();
        // With the touch released, a move back to the slider's left end must leave the value
        // alone.
        host.TouchMove(id, new(100, 620));
        host.Step();
        Assert.Equal(expected, panel.Value, 3);
    }
}
