/*
 * Tests partial redrawing at two levels. The first tests record two `DrawList` frames, let
 * `Damage.Between` compare them and check the marked rectangles. The later ones run an animated
 * scene through a real SDL renderer for 150 frames, then compare the picture built up from changes
 * with a complete redraw, byte by byte. The class is in the xUnit collection "sdl", whose tests do
 * not run in parallel with one another; that matters because the OpenGL test changes environment
 * variables of the whole process.
 */
using System.Diagnostics;
using System.Numerics;
using SDL;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Platform.Tests.Support;
using Tapjam.Platform.UI;

namespace Tapjam.Platform.Tests.Sdl;

/// <summary>Frames drawn only where they changed: which pixels a change marks, and that the picture built up
/// that way is the picture a whole redraw makes.</summary>
[Collection("sdl")]
public sealed class DamageTests
{
    /// <summary>
    /// Two triangles that share the diagonal between corners 0 and 2, for corners listed in the
    /// order `Box` uses: (x, y + h), (x, y), (x + w, y), (x + w, y + h).
    /// </summary>
    static readonly int[] Quad = { 0, 1, 2, 2, 3, 0 };

    /// <summary>
    /// Draws a rectangle as indexed geometry, so the comparison is tested on `DrawGeometry` calls
    /// as well as on `FillRect`. The texture is stretched once over the box.
    /// </summary>
    static void Box(IRenderer r, float x, float y, float w, float h, Color32 c, Texture? t = null)
    {
        UiVertex[] v = { new(x, y + h, c, 0, 1), new(x, y, c, 0, 0), new(x + w, y, c, 1, 0), new(x + w, y + h, c, 1, 1) };
        r.DrawGeometry(t, v, Quad);
    }

    static readonly Color32 Red = new(255, 0, 0), Blue = new(0, 0, 255), Green = new(0, 255, 0);
    static readonly Texture Picture = Texture.Solid(Color32.White);

    /// <summary>What each frame draws: a background, then boxes A (10,10 40x40), B (100,10 40x40), C (200,100 20x20).</summary>
    public static TheoryData<string, Action<IRenderer>, PixelRect[]> Changes => new()
    {
        { "nothing", r => { }, [] },
        { "a box moves", r => r.FillRect(new RectF(12, 10, 40, 40), Red), [new(9, 9, 53, 51)] },
        { "a box changes colour", r => r.FillRect(new RectF(10, 10, 40, 40), Green), [new(9, 9, 51, 51)] },
        { "a box goes", r => r.FillRect(new RectF(-1000, -1000, 1, 1), Red), [new(9, 9, 51, 51)] },
        { "a picture changes", r => Picture.MarkChanged(), [new(99, 9, 141, 51)] },
    };

    /// <summary>
    /// Records one frame. `change` draws in the place of box A, so the number and order of calls
    /// stay the same and only that call differs; null draws A as usual.
    /// </summary>
    static void Frame(DrawList list, Action<IRenderer>? change, bool extra = false)
    {
        list.BeginFrame(320, 200);
        list.Clear(Color32.Black);
        if (change is null) list.FillRect(new RectF(10, 10, 40, 40), Red);
        else change(list);
        // Put in the middle on purpose: the calls after it move along by one, and a comparison by
        // position alone would report them as changed.
        if (extra) list.FillRect(new RectF(150, 150, 10, 10), Blue);
        Box(list, 100, 10, 40, 40, Blue, Picture);
        Box(list, 200, 100, 20, 20, Green);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeMarksThePixelsItTouchedBeforeAndAfterAndNothingElse(string what, Action<IRenderer> change, PixelRect[] expected)
    {
        var renderer = new NullRenderer(320, 200);
        DrawList before = new(renderer), after = new(renderer);
        // Recorded before any change is made. In the picture case both lists hold equal calls, and
        // only the `MarkChanged` between the two recordings tells them apart.
        Frame(before, null);
        if (what == "a box goes")
        {
            // Box A is left out altogether, so the second list is one call shorter and the rest
            // must still be matched with their earlier selves.
            after.BeginFrame(320, 200);
            after.Clear(Color32.Black);
            Box(after, 100, 10, 40, 40, Blue, Picture);
            Box(after, 200, 100, 20, 20, Green);
        }
        else if (what == "a picture changes") { change(renderer); Frame(after, null); }
        else Frame(after, what == "nothing" ? null : change);
        var damage = new Damage();
        // The expected rectangles are one pixel larger on each side than the drawn box: 10 to 50
        // becomes 9 to 51. The moved box covers 10 to 52 over both frames and is marked as one
        // rectangle, 9 to 53.
        damage.Between(before, after);
        Assert.Equal(expected, damage.Rects);
    }

    [Fact]
    public void ACallPutInMarksOnlyItselfAndTheCallsAfterItStayMatched()
    {
        var renderer = new NullRenderer(320, 200);
        DrawList before = new(renderer), after = new(renderer);
        Frame(before, null);
        Frame(after, null, extra: true);
        var damage = new Damage();
        damage.Between(before, after);
        Assert.Equal(new PixelRect[] { new(149, 149, 161, 161) }, damage.Rects);
        // The other way round the box disappears, and the place it leaves has to be marked just
        // the same.
        damage.Between(after, before);
        Assert.Equal(new PixelRect[] { new(149, 149, 161, 161) }, damage.Rects);
    }

    [Fact]
    public void ARimOfQuadsThatChangesColourMarksItsQuadsNotTheBoxAroundThem()
    {
        // A 300 x 100 box's rim, 10 wide, as four quads (a hollow rounded shape draws eight).
        static void Rim(DrawList list, Color32 c)
        {
            list.BeginFrame(640, 400);
            var v = new List<UiVertex>();
            var ix = new List<int>();
            foreach (var (x, y, w, h) in new[] { (100f, 100f, 300f, 10f), (100f, 190f, 300f, 10f), (100f, 110f, 10f, 80f), (390f, 110f, 10f, 80f) })
            {
                // Index of this quad's first vertex; all four quads share one vertex list and go
                // out in a single call.
                int b = v.Count;
                v.AddRange([new(x, y + h, c), new(x, y, c), new(x + w, y, c), new(x + w, y + h, c)]);
                ix.AddRange([b, b + 1, b + 2, b + 2, b + 3, b]);
            }
            list.DrawGeometry(null, v.ToArray(), ix.ToArray());
        }
        var renderer = new NullRenderer(640, 400);
        DrawList before = new(renderer), after = new(renderer);
        Rim(before, Red);
        Rim(after, Blue);
        var damage = new Damage();
        damage.Between(before, after);
        // The rim is a single draw call, so marking it by its bounding box would give one
        // rectangle. Neighbouring quads may be joined, hence a range and not exactly four.
        Assert.InRange(damage.Rects.Count, 2, 4);
        // The middle of the box is not drawn again.
        Assert.DoesNotContain(damage.Rects, r => r.Intersects(new PixelRect(120, 120, 380, 180)));
        // One point from each strip: top, right, left and bottom. Rectangles include X0 and Y0 but
        // not X1 and Y1.
        Assert.All(new[] { (105, 105), (395, 150), (105, 150), (250, 195) },
                   p => Assert.Contains(damage.Rects, r => r.X0 <= p.Item1 && p.Item1 < r.X1 && r.Y0 <= p.Item2 && p.Item2 < r.Y1));
    }

    [Fact]
    public void TwoOverlappingCallsThatSwapOrderMarkWhereTheyOverlap()
    {
        var renderer = new NullRenderer(320, 200);
        DrawList before = new(renderer), after = new(renderer);
        // Both frames hold the same two calls, so nothing differs but which is on top where they
        // overlap, from 30 to 50 on both axes.
        foreach (var (list, first) in new[] { (before, true), (after, false) })
        {
            list.BeginFrame(320, 200);
            if (first) { list.FillRect(new RectF(10, 10, 40, 40), Red); list.FillRect(new RectF(30, 30, 40, 40), Blue); }
            else { list.FillRect(new RectF(30, 30, 40, 40), Blue); list.FillRect(new RectF(10, 10, 40, 40), Red); }
        }
        var damage = new Damage();
        damage.Between(before, after);
        var marked = Assert.Single(damage.Rects);
        // The marked area may be larger than the overlap but must contain it, or the old top
        // colour would stay visible there.
        Assert.True(marked.X0 <= 30 && marked.Y0 <= 30 && marked.X1 >= 50 && marked.Y1 >= 50, $"{marked}");
    }

    [Fact]
    public void ManyScatteredChangesAreJoinedIntoAFewRectangles()
    {
        var renderer = new NullRenderer(1000, 1000);
        DrawList before = new(renderer), after = new(renderer);
        // Forty boxes in 8 columns and 5 rows, each moved right by one pixel, are more separate
        // changes than the result may have rectangles.
        foreach (var (list, dx) in new[] { (before, 0f), (after, 1f) })
        {
            list.BeginFrame(1000, 1000);
            for (int i = 0; i < 40; i++) list.FillRect(new RectF(dx + i % 8 * 120, i / 8 * 190, 10, 10), Red);
        }
        var damage = new Damage();
        damage.Between(before, after);
        Assert.InRange(damage.Rects.Count, 1, Damage.MaxRects);
        // Every change is still covered.
        for (int i = 0; i < 40; i++)
        {
            // Old and new place together, 11 pixels wide. Box 11, for example, is in column 3 and
            // row 1 and covers (360, 190) to (371, 200).
            var r = new PixelRect(i % 8 * 120, i / 8 * 190, i % 8 * 120 + 11, i / 8 * 190 + 10);
            Assert.Contains(damage.Rects, d => d.X0 <= r.X0 && d.Y0 <= r.Y0 && d.X1 >= r.X1 && d.Y1 >= r.Y1);
        }
    }

    /// <summary>Moves, recolours, fades, writes, shows and hides its boxes a little every frame, each at its own pace.</summary>
    sealed class Busy : Component
    {
        public Image Slider = null!, Fader = null!, Blinker = null!, Cover = null!, Playhead = null!;
        public TextElement Clock = null!;
        /// <summary>
        /// Frame counter that drives all the movement. Nothing depends on real time, so each run
        /// draws the same pictures.
        /// </summary>
        int _n;

        public override void OnFrame()
        {
            _n++;
            // Sub-pixel steps, as a progress bar makes.
            Slider.Object.Rect.AnchoredPosition = new Vector2(40 + _n * 0.37f, 300);
            // The alpha climbs by 7 and wraps: frame 36 gives 252, frame 37 gives 3.
            Fader.Color = Fader.Color with { A = (byte)(_n * 7 % 256) };
            // Appears or vanishes on each ninth frame, which adds calls to the draw list or takes
            // them out.
            if (_n % 9 == 0) Blinker.Object.SetActive(!Blinker.Object.ActiveSelf);
            // The text changes on each fifth frame: frame 25 shows "0:05".
            if (_n % 5 == 0) Clock.Text = $"0:{_n / 5 % 60:00}";
            Cover.Color = Cover.Color with { R = (byte)(_n * 3 % 256) };
            // Whole steps, as a playhead makes: the place it left must be drawn again too.
            if (_n % 7 == 0) Playhead.Object.Rect.AnchoredPosition = new Vector2(20 + _n / 7 % 8 * 70, 20);
        }
    }

    static Engine Scene(SdlHost host, DebugLog log, string dir) => EngineBuilder.Build(new EngineOptions
    {
        Scenes = new[] { new LambdaScene("S", s =>
        {
            var canvas = Hosts.Canvas(s);
            // With the reference size equal to the pixel size, one canvas unit is one pixel, and
            // the boxes below are placed in pixels.
            var c = canvas.Get<Canvas>()!;
            (c.ReferenceWidth, c.ReferenceHeight) = (host.PixelWidth, host.PixelHeight);
            var back = Hosts.Box(canvas, "Back", 0, 0, host.PixelWidth, host.PixelHeight).Get<Image>()!;
            back.Color = new Color32(30, 34, 48);
            // The component is added before the boxes it moves exist. Its fields must all be
            // filled by the end of this builder, because `OnFrame` uses them without a null check.
            var busy = canvas.Add<Busy>();
            busy.Slider = Hosts.Box(canvas, "Slider", 40, 300, 120, 30).Get<Image>()!;
            busy.Slider.CornerRadius = 12;
            // Several boxes are translucent. A region drawn again over its old content, without
            // first restoring what lies beneath, would blend twice and show up in the comparison.
            busy.Slider.Color = new Color32(255, 90, 95, 200);
            busy.Fader = Hosts.Box(canvas, "Fader", 300, 100, 200, 150).Get<Image>()!;
            busy.Fader.CornerRadius = 22;
            busy.Blinker = Hosts.Box(canvas, "Blinker", 260, 180, 90, 90).Get<Image>()!;
            busy.Blinker.Color = new Color32(80, 200, 120, 160);
            busy.Cover = Hosts.Box(canvas, "Cover", 420, 60, 120, 260).Get<Image>()!;
            busy.Cover.CornerRadius = 18;
            busy.Cover.Color = new Color32(0, 90, 200, 120);
            busy.Playhead = Hosts.Box(canvas, "Playhead", 20, 20, 50, 240).Get<Image>()!;
            busy.Playhead.Color = new Color32(255, 255, 255, 60);
            var clock = canvas.CreateChild("Clock");
            clock.Rect.Place(Vector2.Zero, new Vector2(60, 40), new Vector2(200, 60), Vector2.Zero);
            busy.Clock = clock.Add<TextElement>();
            busy.Clock.Text = "0:00";
        }) },
        Paths = DataPaths.Resolve(dir),
        ScreenWidth = host.PixelWidth,
        ScreenHeight = host.PixelHeight,
        Renderer = host.Renderer,
        Log = log,
    });

    /// <summary>The picture on screen after 150 frames drawn where they changed, and the same frame drawn whole.</summary>
    static (byte[] kept, byte[] whole, string renderer) KeptAndWhole(string driver)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-damage-" + Guid.NewGuid().ToString("N"));
        var log = new DebugLog(null, toStderr: false);
        // `Open` returns null when the driver can't be used, and the last log line then serves as
        // the reason.
        var host = SdlHost.Open(new SdlHostOptions { VideoDriver = driver, FrameRate = 60, Width = 640, Height = 400, DrawInterval = 0 }, log)
                   ?? throw new InvalidOperationException(log.LastLine);
        var engine = Scene(host, log, dir);
        try
        {
            // Loads at once and not at the end of a frame, so the first step already has the
            // scene.
            engine.Scenes.LoadNow(0);
            double partial = 0;
            for (int i = 0; i < 150; i++)
            {
                host.Step(engine, 1 / 60.0);
                // `LastDamage` below 1 means that only part of the screen was drawn. The first
                // frame is not counted, as it has no earlier picture to build on.
                if (i > 0 && host.LastDamage < 1) partial++;
            }
            // Without this check a host that redrew everything each time would pass the comparison
            // while testing nothing.
            Assert.True(partial > 100, $"only {partial} of 150 frames were drawn in part");
            // The built-up picture must be read before the full redraw replaces it.
            host.Renderer.BeginKeptFrame(host.PixelWidth, host.PixelHeight);
            var kept = host.Renderer.ReadPixels(out _, out _)!;
            host.Renderer.ShowKept();
            // No `Frame` runs in between, so the scene has not moved on and both pictures show the
            // same state.
            engine.Draw();
            var whole = host.Renderer.ReadPixels(out _, out _)!;
            return (kept, whole, host.RendererName);
        }
        finally
        {
            // The engine goes first, since it draws through the host's renderer.
            engine.Dispose();
            host.Dispose();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    static void AssertSamePicture(byte[] kept, byte[] whole)
    {
        Assert.Equal(whole.Length, kept.Length);
        int differing = 0, first = -1;
        // Four bytes make a pixel, and 640 is the window width requested above: byte 2564 belongs
        // to pixel 641, reported as (1, 1).
        for (int i = 0; i < whole.Length; i++)
            if (whole[i] != kept[i]) { differing++; if (first < 0) first = i / 4; }
        Assert.True(differing == 0, $"{differing} channel values differ, the first at pixel ({first % 640}, {first / 640})");
    }

    [Fact]
    public void OnTheSoftwareRendererTheFrameBuiltFromItsChangesIsTheWholeFrame()
    {
        var (kept, whole, renderer) = KeptAndWhole("offscreen");
        // Makes sure that the intended renderer was tested and not another one SDL might have
        // picked.
        Assert.Equal("software", renderer);
        AssertSamePicture(kept, whole);
    }

    // X11 and Mesa read the process's own environment, which .NET's copy does not reach.
    static unsafe void SetNativeVariable(string name, string? value)
    {
        // The value is set in three places: .NET's copy, the native C environment (the 1 means
        // overwrite) and SDL's own environment. Null removes the variable from each.
        Environment.SetEnvironmentVariable(name, value);
        if (value is null) SDL3.SDL_unsetenv_unsafe(name);
        else SDL3.SDL_setenv_unsafe(name, value, 1);
        if (value is null) SDL3.SDL_UnsetEnvironmentVariable(SDL3.SDL_GetEnvironment(), name);
        else SDL3.SDL_SetEnvironmentVariable(SDL3.SDL_GetEnvironment(), name, value, true);
    }

    /// <summary>
    /// Null where neither path exists, and then the OpenGL test returns early.
    /// </summary>
    static string? Xvfb => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    [Fact]
    public void OnOpenGlTheFrameBuiltFromItsChangesIsTheWholeFrame()
    {
        if (Xvfb is not { } xvfb) { Console.WriteLine("skipped: no Xvfb to run OpenGL on"); return; }
        // Starts between 150 and 189 depending on the process id, so that test runs side by side
        // tend to choose different displays, then moves past numbers that already have a lock
        // file.
        int display = 150 + Environment.ProcessId % 40;
        while (File.Exists($"/tmp/.X{display}-lock")) display++;
        using var server = Process.Start(new ProcessStartInfo(xvfb, $":{display} -screen 0 1280x800x24 -nolisten tcp")
        { RedirectStandardError = true, RedirectStandardOutput = true })!;
        string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY"), oldGl = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        try
        {
            // The server needs a moment before it accepts connections; its socket file is awaited
            // for up to 50 * 100 ms = 5 seconds.
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{display}"); i++) Thread.Sleep(100);
            // The variables must be in place before `KeptAndWhole` opens the host, because the
            // video and render drivers are chosen then.
            SetNativeVariable("DISPLAY", $":{display}");
            SetNativeVariable("LIBGL_ALWAYS_SOFTWARE", "1");
            // Where GL is software only the host draws with SDL's software renderer: OpenGL is asked for by name.
            SetNativeVariable("SDL_RENDER_DRIVER", "opengl");
            var (kept, whole, renderer) = KeptAndWhole("x11");
            Assert.Equal("opengl", renderer);
            AssertSamePicture(kept, whole);
        }
        finally
        {
            // A variable that was not set before comes back as null here, which removes it again.
            SetNativeVariable("DISPLAY", oldDisplay);
            SetNativeVariable("LIBGL_ALWAYS_SOFTWARE", oldGl);
            SetNativeVariable("SDL_RENDER_DRIVER", null);
            server.Kill();
            // The server must be gone before its files are deleted.
            server.WaitForExit();
            // A killed server leaves its lock and socket behind.
            File.Delete($"/tmp/.X{display}-lock");
            File.Delete($"/tmp/.X11-unix/X{display}");
        }
    }
}
