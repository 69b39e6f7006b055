/*
 * Checks text drawing by reading pixels back and by counting allocations. The headless host runs
 * the scene but draws through the renderer of an offscreen SDL window, so Frame steps the one and
 * presents the other. One label changes and the other stays, which lets a text cut from the glyph
 * atlas be compared with the same text drawn whole.
 */
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Tests.Support;
using Tapjam.Platform.UI;

namespace Tapjam.Platform.Tests.Sdl;

/// <summary>A text that changes every frame (a clock) on the real SDL renderer: drawn right, for nothing.</summary>
[Collection("sdl")]
public sealed class ChangingTextTests : IDisposable
{
    readonly DebugLog _log = new(null, toStderr: false);
    readonly SdlHost _window;
    readonly HeadlessHost _host;
    /// <summary>
    /// Assigned by the scene's build function, so they are usable only once the scene has been
    /// loaded.
    /// </summary>
    TextElement _clock = null!, _still = null!;

    public ChangingTextTests()
    {
        _window = SdlHost.Open(new SdlHostOptions { VideoDriver = "offscreen", Width = 800, Height = 600 }, _log)
                  ?? throw new InvalidOperationException(_log.LastLine);
        _host = new HeadlessHost(new[] { new LambdaScene("S", s =>
        {
            var canvas = Hosts.Canvas(s);
            var c = canvas.Get<Canvas>()!;
            (c.ReferenceWidth, c.ReferenceHeight) = (800, 600);
            _clock = Label(canvas, "Clock", 300);
            _still = Label(canvas, "Still", 100);
        }) }, width: 800, height: 600, renderer: _window.Renderer);
        _host.LoadScene(0);
    }

    /// <summary>
    /// Canvas y points up and window rows count down: a box at y 300 with height 100 covers rows
    /// 600 - 400 = 200 to 300.
    /// </summary>
    static TextElement Label(SceneObject canvas, string name, float y)
    {
        var o = canvas.CreateChild(name);
        o.Rect.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, y), new System.Numerics.Vector2(400, 100), System.Numerics.Vector2.Zero);
        var t = o.Add<TextElement>();
        t.FontSize = 48;
        t.Align = Rendering.TextAlign.Left;
        return t;
    }

    public void Dispose()
    {
        // The host goes first, because it draws with the window's renderer.
        _host.Dispose();
        _window.Dispose();
    }

    void Frame()
    {
        _host.Step();
        _window.Present();
    }

    /// <summary>Alpha-weighted brightness of the window's rows [top, top + 100) (y down), columns 100..500.</summary>
    long Ink(int top)
    {
        _host.Engine.Draw();
        var px = _window.Renderer.ReadPixels(out int w, out _)!;
        long sum = 0;
        for (int y = top; y < top + 100; y++)
            for (int x = 100; x < 500; x++) sum += px[(y * w + x) * 4];
        return sum;
    }

    [Fact]
    public void AClockTickingEveryFrameAllocatesNothingOnceItsDigitsHaveBeenSeen()
    {
        // Built beforehand so that formatting is not counted as an allocation; 83 gives "1:23".
        var clocks = Enumerable.Range(0, 960).Select(s => $"{s / 60}:{s % 60:00}").ToArray();
        int next = 0;
        // These 120 texts run from 0:00 to 1:59 and so show every digit and the colon before
        // anything is measured.
        for (; next < 120; next++) { _clock.Text = clocks[next]; Frame(); }
        // 840 texts remain, enough to run the 280 calls three times before the index leaves the
        // array.
        Assert.Equal(0, SteadyAllocations.Of(() => { _clock.Text = clocks[next++]; Frame(); }, calls: 280));
    }

    [Fact]
    public void AChangedTextCutFromTheAtlasLooksLikeTheSameTextDrawnWhole()
    {
        _clock.Text = "0:00";
        _still.Text = "1:23";
        Frame();
        _clock.Text = "1:23"; // changed once: from now on cut from the glyph atlas
        Frame();
        // Window rows: the clock's box spans y 200..300 (y down), the still text's 400..500.
        long atlas = Ink(200), whole = Ink(400);
        // Without this check two blank boxes would pass the comparison below, as 0 lies between 0
        // and 0.
        Assert.True(whole > 0);
        Assert.InRange(atlas, whole * 0.9, whole * 1.1);
        _clock.Text = "8:88";
        Frame();
        Assert.True(Ink(200) > atlas * 1.2, "a text with more ink shows more ink");
        _clock.Text = "";
        Frame();
        Assert.Equal(0, Ink(200));
    }
}
