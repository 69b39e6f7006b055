/*
 * Checks how touches and typed keys reach UI components, and how groups and buttons change what is
 * drawn. Scenes are built from boxes on a canvas; a PointerProbe on a box records the events it
 * gets as text, and a RecordingRenderer stands in where drawn colours matter. Touches are queued
 * by TouchDown, TouchMove and TouchUp and delivered by the next Step, while TapAt runs the steps
 * for a whole tap itself. Because later siblings lie on top, the order in which boxes are created
 * decides which one is hit.
 */
using System.Numerics;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Tests.Support;
using Tapjam.Platform.UI;

namespace Tapjam.Platform.Tests;

public class PointerTests
{
    // Window 1520 x 720; boxes are placed from the lower-left corner, taps are window pixels from the top-left.
    static Vector2 Pixel(float x, float yFromBottom) => new(x, 720 - yFromBottom);

    [Fact]
    public void APressGoesToTheTopMostHitAndBubblesToTheFirstAncestorWithAHandler()
    {
        using var host = Hosts.With(s =>
        {
            var canvas = Hosts.Canvas(s);
            var pad = Hosts.Box(canvas, "Pad", 100, 100, 200, 200);
            pad.Add<PointerProbe>();
            Hosts.Box(pad, "Label", 0, 0, 50, 50); // no handler: bubbles to Pad
            Hosts.Box(canvas, "Under", 400, 100, 200, 200).Add<PointerProbe>();
            Hosts.Box(canvas, "Over", 450, 150, 50, 50).Add<PointerProbe>(); // later sibling: drawn on top
        });
        host.TapAt(Pixel(120, 120));
        // This point lies in both Under and Over, the next one in Under alone. Over takes its tap
        // for itself, so Under ends up with a single down and up.
        host.TapAt(Pixel(460, 160));
        host.TapAt(Pixel(590, 290));
        host.TapAt(Pixel(1000, 600)); // nothing there

        var s = host.Scene!;
        // A down and an up from the tap on Label, which has no handler and passes them on to its
        // parent.
        Assert.Equal(2, s.Find("Pad")!.Get<PointerProbe>()!.Events.Count);
        Assert.Equal(new[] { "down Over #0", "up Over #0" }, s.Find("Over")!.Get<PointerProbe>()!.Events);
        Assert.Equal(new[] { "down Under #0", "up Under #0" }, s.Find("Under")!.Get<PointerProbe>()!.Events);
    }

    [Fact]
    public void APressCarriesTheTimeItsEventHappenedAtOrElseTheFramesTime()
    {
        using var host = Hosts.With(s => Hosts.Box(Hosts.Canvas(s), "Pad", 100, 100, 200, 200).Add<PointerProbe>());
        var probe = host.Scene!.Find("Pad")!.Get<PointerProbe>()!;
        host.Steps(3);
        double before = host.Engine.Time.Now;
        // The last argument is the time of the event itself, 4 ms after the last frame and so
        // before the step that delivers it. The handler must see that time and not the step's.
        host.Input.FingerDown(7, 150, 720 - 150, before + 0.004);
        host.Step();
        Assert.Equal(before + 0.004, probe.LastDownTime, 9);
        host.Input.FingerUp(7, 150, 720 - 150);
        host.Step();
        host.TapAt(Pixel(150, 150));
        // Two steps have run since before was read, one for the down and one for the up; the tap's
        // own down comes in the third.
        Assert.Equal(before + 3 / 60.0, probe.LastDownTime, 9); // no event time: the frame's
    }

    [Fact]
    public void TwoFingersPressTwoPadsAtOnceEachWithItsOwnPointer()
    {
        using var host = Hosts.With(s =>
        {
            var canvas = Hosts.Canvas(s);
            Hosts.Box(canvas, "Pad0", 100, 100, 200, 200).Add<PointerProbe>();
            Hosts.Box(canvas, "Pad1", 400, 100, 200, 200).Add<PointerProbe>();
        });
        // Both touches are queued before a step, so both pads get their down in the same frame,
        // numbered 0 and 1 in order of arrival.
        var a = host.TouchDown(Pixel(150, 150));
        var b = host.TouchDown(Pixel(450, 150));
        host.Step();
        var p0 = host.Scene!.Find("Pad0")!.Get<PointerProbe>()!;
        var p1 = host.Scene.Find("Pad1")!.Get<PointerProbe>()!;
        Assert.Equal(new[] { "down Pad0 #0" }, p0.Events);
        Assert.Equal(new[] { "down Pad1 #1" }, p1.Events);

        // The second finger lifts first, which shows that an up goes to the pad its own pointer
        // pressed.
        host.TouchUp(b, Pixel(450, 150));
        host.Step();
        Assert.Equal(new[] { "down Pad1 #1", "up Pad1 #1" }, p1.Events);
        Assert.Single(p0.Events); // still held
        host.TouchUp(a, Pixel(150, 150));
        host.Step();
        Assert.Equal("up Pad0 #0", p0.Events[^1]);
    }

    [Fact]
    public void AGroupThatDoesNotBlockInputLetsTouchesThroughToWhatIsBehind()
    {
        using var host = Hosts.With(s =>
        {
            var canvas = Hosts.Canvas(s);
            Hosts.Box(canvas, "Behind", 100, 100, 400, 400).Add<PointerProbe>();
            var panel = Hosts.Box(canvas, "HiddenPanel", 100, 100, 400, 400);
            // BlocksInput = false takes the whole panel out of hit testing, with PanelButton in
            // it, although it lies on top of Behind. Alpha has no say in this: the fade test sets
            // Alpha alone.
            panel.Add(new FadeGroup { Alpha = 0, BlocksInput = false, Interactable = false });
            Hosts.Box(panel, "PanelButton", 0, 0, 400, 400).Add<PointerProbe>();
        });
        host.TapAt(Pixel(200, 200));
        Assert.Equal(2, host.Scene!.Find("Behind")!.Get<PointerProbe>()!.Events.Count);
        Assert.Empty(host.Scene.Find("PanelButton")!.Get<PointerProbe>()!.Events);
    }

    [Fact]
    public void ANonInteractableGroupThatBlocksGivesItsDescendantsNoEventsAndHidesWhatIsBehind()
    {
        using var host = Hosts.With(s =>
        {
            var canvas = Hosts.Canvas(s);
            Hosts.Box(canvas, "Behind", 100, 100, 400, 400).Add<PointerProbe>();
            var panel = Hosts.Box(canvas, "Panel", 100, 100, 400, 400);
            // The panel is still hit, so the tap stops here: Inner may not react and Behind is
            // covered.
            panel.Add(new FadeGroup { Interactable = false, BlocksInput = true });
            Hosts.Box(panel, "Inner", 0, 0, 400, 400).Add<PointerProbe>();
        });
        host.TapAt(Pixel(200, 200));
        Assert.Empty(host.Scene!.Find("Inner")!.Get<PointerProbe>()!.Events);
        Assert.Empty(host.Scene.Find("Behind")!.Get<PointerProbe>()!.Events);

        // Changed on a running scene, and the next tap already follows it.
        host.Scene.Find("Panel")!.Get<FadeGroup>()!.Interactable = true;
        host.TapAt(Pixel(200, 200));
        Assert.Equal(2, host.Scene.Find("Inner")!.Get<PointerProbe>()!.Events.Count);
    }

    [Fact]
    public void FadeGroupAlphaMultipliesDownTheTree()
    {
        var renderer = new RecordingRenderer();
        using var host = new Hosting.HeadlessHost(new[] { new LambdaScene("S", s =>
        {
            var canvas = Hosts.Canvas(s);
            var outer = Hosts.Box(canvas, "Outer", 0, 0, 100, 100);
            outer.Add(new FadeGroup { Alpha = 0.5f });
            var inner = Hosts.Box(outer, "Inner", 0, 0, 50, 50);
            inner.Add(new FadeGroup { Alpha = 0.5f });
        }) }, configure: e => e.Renderer = renderer);
        // The renderer was set through configure, before this load, so it is in place for the
        // first frame drawn.
        host.LoadScene(0);
        host.Step();
        // Outer is drawn with 255 * 0.5 = 127.5 and Inner with 255 * 0.25 = 63.75; both are cut
        // down to whole numbers, not rounded.
        Assert.Equal(new byte[] { 127, 63 }, renderer.Geometry.Select(g => g.FirstColor.A));
    }

    [Fact]
    public void AButtonClicksOnlyWhenReleasedOnItself()
    {
        int clicks = 0;
        using var host = Hosts.With(s =>
        {
            var canvas = Hosts.Canvas(s);
            Hosts.Box(canvas, "Button", 100, 100, 200, 100).Add(new Button { OnClick = () => clicks++ });
        });
        host.TapAt(Pixel(150, 150));
        Assert.Equal(1, clicks);
        var id = host.TouchDown(Pixel(150, 150));
        host.Step();
        // The finger leaves the button while down, so the release below happens over empty canvas
        // and the count stays at 1.
        host.TouchMove(id, Pixel(900, 500));
        host.Step();
        host.TouchUp(id, Pixel(900, 500));
        host.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Paints each vertex in a fixed colour, so what is drawn no longer shows the image's own
    /// colour. A tint applied before the modifiers would be painted over.
    /// </summary>
    sealed class PaintMesh : Component, IMeshModifier
    {
        public void ModifyMesh(MeshData mesh)
        {
            // The vertex is fetched, changed and written back with SetVertex, which puts the new
            // colour into the mesh.
            for (int j = 0; j < mesh.VertexCount; j++) { var v = mesh.GetVertex(j); v.Color = new Color32(200, 100, 50); mesh.SetVertex(j, v); }
        }
    }

    [Fact]
    public void AHeldButtonTintsWhatIsDrawnAfterTheMeshModifiersAndLeavesItsColourAlone()
    {
        var renderer = new RecordingRenderer();
        using var host = new Hosting.HeadlessHost(new[] { new LambdaScene("S", s =>
        {
            var canvas = Hosts.Canvas(s);
            var b = Hosts.Box(canvas, "Button", 100, 100, 200, 100);
            b.Add<PaintMesh>();
            b.Add(new Button { PressedTint = new Color32(200, 200, 200) });
        }) }, configure: e => e.Renderer = renderer);
        host.LoadScene(0);
        host.Step();
        var image = host.Scene!.Find("Button")!.Get<Image>()!;
        // Single also relies on the renderer holding the latest frame alone; with frames piling up
        // it would throw in the later steps.
        Assert.Equal(new Color32(200, 100, 50), renderer.Geometry.Single().FirstColor);

        var id = host.TouchDown(Pixel(150, 150));
        host.Step();
        // The tint multiplies channel by channel and drops the fraction: 200 * 200 / 255 = 156.9
        // gives 156, 100 * 200 / 255 = 78.4 gives 78, and 50 * 200 / 255 = 39.2 gives 39.
        Assert.Equal(new Color32(156, 78, 39), renderer.Geometry.Single().FirstColor);
        image.Color = new Color32(10, 20, 30); // changed by its owner while held
        host.TouchUp(id, Pixel(150, 150));
        host.Step();
        // A button that saved the colour on press and put it back on release would undo the
        // owner's change here.
        Assert.Equal(new Color32(10, 20, 30), image.Color);
        Assert.Equal(new Color32(200, 100, 50), renderer.Geometry.Single().FirstColor);
    }

    [Fact]
    public void AFocusedTextFieldConsumesTheKeysTypedIntoIt()
    {
        var changes = new List<string>();
        using var host = Hosts.With(s =>
        {
            var canvas = Hosts.Canvas(s);
            var o = Hosts.Box(canvas, "Search", 100, 100, 400, 60);
            var f = o.Add(new TextField { OnValueChanged = changes.Add });
            f.Display = o.CreateChild("Text").Add<TextElement>();
        });
        var field = host.Scene!.Find("Search")!.Get<TextField>()!;
        host.TapAt(Pixel(150, 120));
        Assert.True(field.IsFocused);
        // Text and key presses are queued separately. The Space key below is kept from other
        // readers but puts no blank into the text, as the changes show.
        host.Type("ab");
        host.KeyDown(Key.Space);
        host.Step();
        Assert.False(host.Input.GetKeyDown(Key.Space)); // taken by the field
        host.KeyDown(Key.Backspace);
        host.Step();
        Assert.Equal("a", field.Text);
        // Both letters arrive in one step and are reported as one change, the Backspace as a
        // second.
        Assert.Equal(new[] { "ab", "a" }, changes);

        // The tap runs its own steps, so the focus is gone by the next line and Space is open to
        // other readers again.
        host.TapAt(Pixel(1000, 600)); // a tap elsewhere ends the focus
        Assert.False(field.IsFocused);
        host.KeyDown(Key.Space);
        host.Step();
        Assert.True(host.Input.GetKeyDown(Key.Space));
    }
}
