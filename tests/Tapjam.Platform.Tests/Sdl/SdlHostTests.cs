/*
 * Drives a real SdlHost and Engine by pushing events into SDL's queue, calling Step, and checking
 * what the scene's components received. The constructor opens an 800 by 600 window and loads one
 * scene, with a pad on the left half and a label on the right. A pushed event is seen only by a
 * later Step, so pushes come first. The recorded lists grow over a whole test, so later assertions
 * skip the entries of earlier steps.
 */
using System.Numerics;
using SDL;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Platform.Tests.Support;
using Tapjam.Platform.UI;
using static SDL.SDL3;

namespace Tapjam.Platform.Tests.Sdl;

/// <summary>
/// SDL's event queue and video state belong to the whole process, so classes in this collection
/// must not run beside other tests.
/// </summary>
[CollectionDefinition("sdl", DisableParallelization = true)]
public sealed class SdlCollection;

/// <summary>The real SDL host on the offscreen driver, fed with real SDL events.</summary>
[Collection("sdl")]
public sealed unsafe class SdlHostTests : IDisposable
{
    /// <summary>
    /// Copies each frame's input into lists that are never cleared, so a test can still read it
    /// after Step returns.
    /// </summary>
    sealed class TouchLog : Component
    {
        public readonly List<Touch> Touches = new();
        /// <summary>
        /// Latched with |= below: once Space has gone down it stays true for the rest of the test.
        /// </summary>
        public bool Space;
        public readonly List<KeyEvent> Keys = new();
        public readonly List<Vector2> Wheels = new();
        public override void OnFrame()
        {
            for (int i = 0; i < Engine.Input.TouchCount; i++) Touches.Add(Engine.Input.GetTouch(i));
            for (int i = 0; i < Engine.Input.KeyEventCount; i++) Keys.Add(Engine.Input.GetKeyEvent(i));
            // Frames without scrolling add nothing, so the list holds one entry per frame that
            // scrolled.
            if (Engine.Input.Wheel != Vector2.Zero) Wheels.Add(Engine.Input.Wheel);
            Space |= Engine.Input.GetKeyDown(Input.Key.Space);
        }
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own data folder, removed in
    /// Dispose.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-sdl-" + Guid.NewGuid().ToString("N"));
    readonly DebugLog _log = new(null, toStderr: false);
    readonly SdlHost _host;
    readonly Engine _engine;

    public SdlHostTests()
    {
        // Open gives null when it fails; the last log line then becomes the exception's message.
        _host = SdlHost.Open(new SdlHostOptions { VideoDriver = "offscreen", Width = 800, Height = 600 }, _log)
                ?? throw new InvalidOperationException(_log.LastLine);
        _engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = new[] { new LambdaScene("S", s =>
            {
                var canvas = Hosts.Canvas(s);
                var c = canvas.Get<UI.Canvas>()!;
                (c.ReferenceWidth, c.ReferenceHeight) = (800, 600); // canvas units are pixels
                Hosts.Box(canvas, "Pad", 0, 0, 400, 600).Add<PointerProbe>(); // the left half
                canvas.Add<TouchLog>();
                var label = canvas.CreateChild("Label");
                label.Rect.Stretch(left: 400); // the right half
                label.Add<UI.TextElement>().Text = "Tapjam";
            }) },
            Paths = DataPaths.Resolve(_dir),
            ScreenWidth = _host.PixelWidth,
            ScreenHeight = _host.PixelHeight,
            Renderer = _host.Renderer,
            Log = _log,
        });
        // Loaded before any test body runs, because Log and Pad search the current scene.
        _engine.Scenes.LoadNow(0);
    }

    public void Dispose()
    {
        // The engine goes first, as it was built on the host's renderer.
        _engine.Dispose();
        _host.Dispose();
        // A folder that cannot be deleted must not fail the test.
        try { Directory.Delete(_dir, true); } catch { }
    }

    TouchLog Log => _engine.Scenes.Current!.FindFirst<TouchLog>()!;
    PointerProbe Pad => _engine.Scenes.Current!.Find("Pad")!.Get<PointerProbe>()!;

    /// <summary>
    /// SDL copies the event into its queue, so the address of the parameter is enough and the
    /// caller may reuse its struct.
    /// </summary>
    static void Push(SDL_Event e) => Assert.True(SDL_PushEvent(&e), SDL_GetError());

    /// <summary>
    /// x and y are fractions of the window with y down: (0.25, 0.5) is pixel (200, 300) here.
    /// </summary>
    static SDL_Event Finger(SDL_EventType type, ulong id, float x, float y) => ScriptedClock.Finger(type, id, x, y);

    /// <summary>
    /// The which field separates a real mouse from SDL's echo of a touch; x and y are window
    /// pixels, y down.
    /// </summary>
    static SDL_Event Mouse(bool down, float x, float y, bool fromTouch)
    {
        var e = new SDL_Event();
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.which = fromTouch ? SDL_TOUCH_MOUSEID : (SDL_MouseID)1;
        e.button.button = (byte)SDL_BUTTON_LEFT;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        return e;
    }

    [Fact]
    public void FingerEventsBecomeTouchesAndSdlsMouseEchoOfThemIsIgnored()
    {
        Push(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 42, 0.25f, 0.5f));
        Push(Mouse(true, 200, 300, fromTouch: true)); // SDL's echo of the same touch
        Assert.True(_host.Step(_engine, 1 / 60.0));
        // Two events were pushed, but only the finger may leave a touch.
        var t = Assert.Single(Log.Touches);
        Assert.Equal((TouchPhase.Began, new Vector2(200, 300)), (t.Phase, t.Position));
        Assert.Equal(new[] { "down Pad #0" }, Pad.Events);

        Push(Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 42, 0.75f, 0.25f));
        Push(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 43, 0.1f, 0.1f));
        _host.Step(_engine, 1 / 60.0);
        // SDL ids 42 and 43 become fingers 0 and 1, and y is turned to point up: 0.25 gives (1 -
        // 0.25) * 600 = 450, and 0.1 gives 540.
        Assert.Equal(new[] { (0, TouchPhase.Moved, new Vector2(600, 450)), (1, TouchPhase.Began, new Vector2(80, 540)) },
            Log.Touches.Skip(1).Select(x => (x.FingerId, x.Phase, x.Position)));

        Push(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 42, 0.75f, 0.25f));
        Push(Finger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 43, 0.1f, 0.1f));
        _host.Step(_engine, 1 / 60.0);
        // Skips the one touch of the first step and the two of the second.
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Canceled }, Log.Touches.Skip(3).Select(x => x.Phase));
        // Finger 0 was lifted at x = 600, outside the pad, yet the pad that took its press gets
        // the release. A cancelled finger also ends in an "up".
        Assert.Equal(new[] { "down Pad #0", "down Pad #1", "up Pad #0", "up Pad #1" }, Pad.Events);
    }

    [Fact]
    public void APressKeepsTheTimeOfItsEventNotOfTheFrameThatReadsIt()
    {
        // Gives the press an earlier frame to be measured against.
        _host.Step(_engine, 1 / 60.0);
        // Went down 12 ms before the frame reads it; SDL keeps a timestamp given to a pushed event.
        var down = Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 5, 0.25f, 0.5f);
        down.tfinger.timestamp = SDL_GetTicksNS() - 12_000_000;
        Push(down);
        // A 30 ms step leaves room for a press 12 ms old, so its time is not cut off at the
        // previous frame.
        _host.Step(_engine, 0.03);
        double frame = _engine.Time.Now;
        // Later than the event only by the moment between the push and the poll (a busy machine may stretch it).
        Assert.InRange(Pad.LastDownTime, frame - 0.03, frame - 0.0115);

        // An event older than the frame before never counts as earlier than it.
        Push(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 5, 0.25f, 0.5f));
        // Lifts finger 5 so that the same id can go down again.
        _host.Step(_engine, 1 / 60.0);
        // The earliest time the next press may carry; its far older timestamp has to come out as
        // exactly this.
        double previous = _engine.Time.Now;
        down.tfinger.timestamp = 1; // SDL's first nanosecond: long before the frames of this test
        Push(down);
        _host.Step(_engine, 1 / 60.0);
        Assert.Equal(previous, Pad.LastDownTime, 9);
    }

    [Fact]
    public void TheLeftMouseButtonIsATouchWhenNoFingerIsDown()
    {
        Push(Mouse(true, 100, 100, fromTouch: false));
        _host.Step(_engine, 1 / 60.0);
        Push(Mouse(false, 100, 100, fromTouch: false));
        _host.Step(_engine, 1 / 60.0);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, Log.Touches.Select(t => t.Phase));
        // Window y 100 counts from the top, so the touch is at 600 - 100 = 500.
        Assert.Equal(new Vector2(100, 500), Log.Touches[0].Position);
        Assert.Equal(new[] { "down Pad #0", "up Pad #0" }, Pad.Events);
    }

    [Fact]
    public void KeysAndQuitComeThroughThePump()
    {
        var key = new SDL_Event();
        key.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
        key.key.key = (SDL_Keycode)SDLK_SPACE;
        key.key.scancode = SDL_Scancode.SDL_SCANCODE_SPACE;
        key.key.down = true;
        Push(key);
        Assert.True(_host.Step(_engine, 1 / 60.0));
        Assert.True(Log.Space);

        var quit = new SDL_Event();
        quit.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
        Push(quit);
        // Step returns false once it has read a quit event, and true while the loop should go on.
        Assert.False(_host.Step(_engine, 1 / 60.0));
    }

    /// <summary>
    /// The scancode is the key's place on the board, the keycode what the layout makes of it; tests
    /// set them apart on purpose.
    /// </summary>
    static SDL_Event Key(bool down, SDL_Scancode scancode, uint keycode, bool repeat = false, SDL_Keymod mod = SDL_Keymod.SDL_KMOD_NONE)
    {
        var e = new SDL_Event();
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.scancode = scancode;
        e.key.key = (SDL_Keycode)keycode;
        e.key.down = down;
        e.key.repeat = repeat;
        e.key.mod = mod;
        return e;
    }

    [Fact]
    public void KeysComeByPositionWithTheirLayoutsMeaningRepeatsAndModifiers()
    {
        // The key left of S on an AZERTY keyboard: the place of Q, typing 'a'.
        Push(Key(true, SDL_Scancode.SDL_SCANCODE_A, 'q', mod: SDL_Keymod.SDL_KMOD_LCTRL));
        Push(Key(true, SDL_Scancode.SDL_SCANCODE_A, 'q', repeat: true, mod: SDL_Keymod.SDL_KMOD_LCTRL));
        Push(Key(true, SDL_Scancode.SDL_SCANCODE_F11, SDLK_F11));
        _host.Step(_engine, 1 / 60.0);
        // Checked before the release is pushed, while A is still down.
        Assert.True(_engine.Input.IsKeyHeld(Input.Key.A));
        Push(Key(false, SDL_Scancode.SDL_SCANCODE_A, 'q'));
        _host.Step(_engine, 1 / 60.0);
        // All events keep their order, two presses of A in one frame included. F11 types no
        // character, so its meaning is 0.
        Assert.Equal(new[]
        {
            new KeyEvent(Input.Key.A, 'q', true, false, KeyModifiers.Ctrl),
            new KeyEvent(Input.Key.A, 'q', true, true, KeyModifiers.Ctrl),
            new KeyEvent(Input.Key.F11, 0, true, false, KeyModifiers.None),
            new KeyEvent(Input.Key.A, 'q', false, false, KeyModifiers.None),
        }, Log.Keys);
        // F11 was never released, and letting go of A must not affect it.
        Assert.True(_engine.Input.IsKeyHeld(Input.Key.F11));
    }

    [Fact]
    public void LosingTheWindowsFocusReleasesTheHeldKeys()
    {
        Push(Key(true, SDL_Scancode.SDL_SCANCODE_N, 'n'));
        _host.Step(_engine, 1 / 60.0);
        var lost = new SDL_Event();
        lost.window.type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST;
        Push(lost);
        _host.Step(_engine, 1 / 60.0);
        Assert.False(_engine.Input.IsKeyHeld(Input.Key.N));
        // No key-up was pushed: the second entry comes from the focus loss alone.
        Assert.Equal(new[] { true, false }, Log.Keys.Select(k => k.Down));
    }

    [Fact]
    public void TheWheelComesInNotchesWithTheMousePosition()
    {
        var e = new SDL_Event();
        e.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.y = -2;
        e.wheel.mouse_x = 300;
        e.wheel.mouse_y = 500;
        Push(e);
        e.wheel.direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED;   // "natural" scrolling reports it the other way
        e.wheel.y = 1;
        Push(e);
        _host.Step(_engine, 1 / 60.0);
        // The flipped 1 counts as -1 and joins the -2, so one frame reports -3.
        Assert.Equal(new[] { new Vector2(0, -3) }, Log.Wheels);
        // The y of the event is kept, 500, whereas a touch at that height would be at 100.
        Assert.Equal(new Vector2(300, 500), _engine.Input.MousePosition);
    }

    [Fact]
    public void TheWindowGoesFullScreenAndBack()
    {
        IWindowControl window = _host;
        Assert.False(window.Fullscreen);
        window.Fullscreen = true;
        // The log's last line is shown if the switch did not take effect.
        Assert.True(window.Fullscreen, _log.LastLine);
        window.Fullscreen = false;
        Assert.False(window.Fullscreen, _log.LastLine);
    }

    [Fact]
    public void EveryKeyNameIsSdlsOwn()
    {
        // Key values are compared with SDL scancodes as numbers, so each name in the table must
        // lead to the same number on both sides.
        foreach (var (name, key) in KeyNames.All)
        {
            var sc = SDL_GetScancodeFromName(name);
            // The table also takes the enum's names (KeypadPlus, D1 ...), which SDL does not know.
            if (sc == SDL_Scancode.SDL_SCANCODE_UNKNOWN && name == key.ToString()) continue;
            Assert.True((int)sc == (int)key, $"\"{name}\" is {sc} to SDL, {key} here");
        }
    }

    [Fact]
    public void TheRendererDrawsTextInTheSystemFontAndReadsTheFrameBack()
    {
        _host.Step(_engine, 1 / 60.0);
        // Needs a machine whose system font resolves to DejaVu Sans.
        Assert.Equal("DejaVu Sans", _host.Renderer.FontFamily);
        Assert.True(_host.Renderer.CachedTexts >= 1);
        // Draws a fresh frame and reads it before Present, since SDL does not keep the back
        // buffer's content once presented.
        _engine.Draw();
        var px = _host.Renderer.ReadPixels(out int w, out int h);
        Assert.Equal((800, 600), (w, h));
        // The white pad fills the left half; the text is drawn (light pixels) in the dark right half.
        Assert.Equal(255, px![(300 * w + 100) * 4]);
        // The scanned box, x 520 to 679 and y 250 to 349, surrounds (600, 300), the middle of the
        // right half.
        int light = 0;
        for (int y = 250; y < 350; y++)
            for (int x = 520; x < 680; x++)
                if (px[(y * w + x) * 4] > 128) light++;
        Assert.True(light > 50, $"{light} light pixels where the text should be");
        _host.Present();
    }
}
