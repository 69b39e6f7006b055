using System.Diagnostics;
using SDL;
using Tapjam.Platform.Core;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>
/// The real window: an SDL3 window with its 2-D renderer, the event pump that feeds the engine's input,
/// and the frame loop. Frames are drawn at the display's refresh rate (<see cref="FramePacer"/>); between
/// them the loop sleeps in SDL's event wait, and a press, a release or a key that arrives runs an engine
/// frame step at once (frame steps, routines, GUI passes, no drawing), so a tap starts its sound without
/// waiting for the next frame. Only what changed since the frame on screen is drawn, into a picture kept
/// from frame to frame; a frame that would look exactly like the one on screen is neither drawn nor
/// presented, and a hidden or minimised window draws nothing.
/// </summary>
public sealed unsafe partial class SdlHost : IDisposable
{
    readonly SdlHostOptions _options;
    readonly DebugLog _log;
    SDL_Window* _window;
    SDL_Renderer* _sdlRenderer;
    bool _vsync;
    bool _textInputOn;
    readonly InputScript _script;
    string? _scriptError;
    bool _offscreen;
    double _lastDrawn = -1;
    double _drawInterval;
    // The frame on screen and the frame being made, as drawing calls, and where they differ.
    DrawList _shown = null!, _drawing = null!;
    readonly Damage _damage = new();
    bool _redraw = true;
    bool _closed;
    bool _inputArrived;
    bool _displayChanged;
    double _lastStep;

    /// <summary>Seconds between the frames drawn on the offscreen video driver.</summary>
    public const double OffscreenDrawInterval = 0.1;

    SdlHost(SdlHostOptions options, DebugLog log)
    {
        _options = options;
        _log = log;
        _script = new InputScript(options.Script);
    }

    public SdlRenderer Renderer { get; private set; } = null!;
    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }
    public string VideoDriver { get; private set; } = "";
    public string RendererName { get; private set; } = "";
    /// <summary>The display's content scale the window was made for (2 on a 2x screen).</summary>
    public float DisplayScale { get; private set; } = 1;
    /// <summary>Frames drawn and presented so far.</summary>
    public long FramesDrawn { get; private set; }
    /// <summary>Frames whose picture was the one on screen, so nothing was drawn.</summary>
    public long FramesUnchanged { get; private set; }
    /// <summary>Frame steps run on arriving input, between drawn frames.</summary>
    public long InputSteps { get; private set; }
    internal SDL_Window* Window => _window;
    /// <summary>The frame schedule of <see cref="Run"/> (null before it starts).</summary>
    internal FramePacer? Pacer { get; private set; }

    /// <summary>Opens the window, or logs why it cannot and returns null.</summary>
    public static SdlHost? Open(SdlHostOptions options, DebugLog log)
    {
        var host = new SdlHost(options, log);
        if (host.TryOpen()) return host;
        host.Dispose();
        return null;
    }

    bool TryOpen()
    {
        // Touches stay touches and the mouse stays the mouse; InputState decides when the mouse counts as a finger.
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "1");
        SDL_SetHint(SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "1");
        if (_options.VideoDriver is not null) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, _options.VideoDriver);
        // Finding the UI font (fontconfig) takes as long as opening the window: do both at once.
        var text = Task.Run(() => new TextRasterizer(_log));
        SdlAppName.Tell();
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            _log.Write($"Video: SDL cannot start: {SDL_GetError()} (with no display, SDL_VIDEO_DRIVER=offscreen runs without a window)");
            return false;
        }
        VideoDriver = SDL_GetCurrentVideoDriver() ?? "";
        // Made hidden, sized for the display's scale, then shown: it never appears at the wrong size.
        _window = SDL_CreateWindow(_options.Title, _options.Width, _options.Height,
                                   SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (_window is null)
        {
            _log.Write($"Video: the window cannot be opened ({VideoDriver}): {SDL_GetError()}");
            return false;
        }
        FitToDisplay();
        SDL_ShowWindow(_window);
        // With no display, and where OpenGL would only be drawn by the CPU (Mesa's llvmpipe), SDL's software
        // renderer draws the same picture for far less: it fills only the pixels a frame changes, where a
        // software GL spends a dozen threads on every pixel of every frame, and needs no GL libraries.
        _offscreen = VideoDriver == "offscreen";
        var asked = Environment.GetEnvironmentVariable("SDL_RENDER_DRIVER");
        bool chooseSoftware = string.IsNullOrEmpty(asked) && (_offscreen || SoftwareGlOnly());
        // The software renderer shows its frames through the window's surface, which SDL would otherwise
        // put on screen through a GL texture: that loads libGL, Mesa and LLVM with their rasteriser threads
        // for a picture that is already drawn. Asked for before the first window surface is made.
        if (chooseSoftware || string.Equals(asked, "software", StringComparison.OrdinalIgnoreCase))
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        _sdlRenderer = chooseSoftware ? SDL_CreateRenderer(_window, "software") : null;
        if (_sdlRenderer is null) _sdlRenderer = SDL_CreateRenderer(_window, (byte*)null);
        if (_sdlRenderer is null)
        {
            _log.Write($"Video: no renderer for the window: {SDL_GetError()}");
            return false;
        }
        RendererName = SDL_GetRendererName(_sdlRenderer) ?? "";
        // Vertical sync keeps the picture whole; the frame loop starts drawing just before the blank, so
        // the present waits only briefly and input is handled up to then.
        _vsync = SDL_SetRenderVSync(_sdlRenderer, 1);
        int w, h;
        SDL_GetCurrentRenderOutputSize(_sdlRenderer, &w, &h);
        PixelWidth = w;
        PixelHeight = h;
        Renderer = new SdlRenderer(_sdlRenderer, _log, text.Result);
        _shown = new DrawList(Renderer);
        _drawing = new DrawList(Renderer);
        _drawInterval = _options.DrawInterval ?? (_offscreen ? OffscreenDrawInterval : 0);
        string scale = DisplayScale != 1 ? $", display scale {DisplayScale:0.##}" : "";
        _log.Write($"Video: {VideoDriver}, renderer {RendererName}, window {w}x{h}{scale}, {RefreshRate():0.##} Hz{(_vsync ? ", vsync" : "")}");
        return true;
    }

    bool SoftwareGlOnly()
    {
        if (!GpuCheck.SoftwareGlOnly(out var reason)) return false;
        _log.Write($"Video: OpenGL would be drawn by the CPU here ({reason}): drawing with SDL's software renderer");
        return true;
    }

    // The game time of the step being run and of the one before it, for the input events' own times.
    double _frameGameTime, _previousFrameGameTime;

    /// <summary>
    /// High pixel density: the window's size in pixels is the asked size times the display's scale (SDL's
    /// display scale: the pixel density times the content scale, which follows SDL_VIDEO_X11_SCALING_FACTOR
    /// and GDK_SCALE on X11), so the app looks the same size on a 2x screen, only sharper; the UI follows
    /// the pixel size. A size given in pixels (`--window`) is kept, and a scaled default larger than the
    /// display is made to fit it, down to the unscaled size.
    /// </summary>
    void FitToDisplay()
    {
        float density = SDL_GetWindowPixelDensity(_window);
        if (!(density > 0) || !float.IsFinite(density)) density = 1;
        float scale = SDL_GetWindowDisplayScale(_window);
        if (!(scale > 0) || !float.IsFinite(scale)) scale = density;
        DisplayScale = scale;
        // Window coordinates are pixels / density; content scale = how much larger than that the UI should be.
        double content = scale / density, ww, wh;
        if (!_options.FollowDisplayScale) (ww, wh) = (_options.Width / density, _options.Height / density);
        else
        {
            double fit = content;
            SDL_Rect usable;
            if (content > 1 && SDL_GetDisplayUsableBounds(SDL_GetDisplayForWindow(_window), &usable) && usable.w > 0 && usable.h > 0)
                fit = Math.Clamp(Math.Min((double)usable.w / _options.Width, (double)usable.h / _options.Height), 1, content);
            (ww, wh) = (_options.Width * fit, _options.Height * fit);
        }
        int iw = Math.Max(1, (int)Math.Round(ww)), ih = Math.Max(1, (int)Math.Round(wh));
        if (iw != _options.Width || ih != _options.Height) SDL_SetWindowSize(_window, iw, ih);
        int minW = (int)Math.Round(480 * Math.Max(content, 1)), minH = (int)Math.Round(270 * Math.Max(content, 1));
        SDL_SetWindowMinimumSize(_window, Math.Min(minW, iw), Math.Min(minH, ih));
    }

    /// <summary>The refresh rate of the window's display; the frame rate option when it reports none.</summary>
    double RefreshRate()
    {
        if (!_offscreen && _window is not null)
        {
            var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(_window));
            if (mode is not null && mode->refresh_rate >= 20 && mode->refresh_rate <= 1000) return mode->refresh_rate;
        }
        return Math.Max(1, _options.FrameRate);
    }

    bool Hidden => _window is not null
                   && (SDL_GetWindowFlags(_window) & (SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_OCCLUDED)) != 0;

    /// <summary>Runs frames until the app quits, the window closes, the quit time comes or the script fails.</summary>
    public RunResult Run(Engine engine)
    {
        var clock = _options.Clock ?? new SdlClock();
        var pacer = Pacer = new FramePacer(1.0 / RefreshRate());
        bool firstFrame = true;
        engine.Input.SetScreenSize(PixelWidth, PixelHeight);
        double now = clock.Now;
        _lastStep = now - pacer.Period;
        pacer.Start(now);

        while (true)
        {
            now = clock.Now;
            if (now < pacer.NextDraw)
            {
                // Between frames: sleep until input arrives or the next frame is due.
                clock.WaitForEvent(pacer.NextDraw - now);
                InputStep(engine, clock);
                continue;
            }

            // Game time follows the wall clock; a long stall (start-up, a dragged window) counts as a quarter second.
            double dt = Math.Clamp(now - _lastStep, 0, 0.25);
            _lastStep = now;
            bool more = Step(engine, dt);
            pacer.Done(clock.Now, _presented);
            // Nobody sees a hidden window: half the frame steps (a press is still handled at once).
            if (_hiddenFrame) pacer.Delay(pacer.Period);

            if (firstFrame)
            {
                firstFrame = false;
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                _log.Write($"First frame drawn {sinceStart.TotalMilliseconds:0} ms after start");
            }
            if (!more) break;
        }
        _log.Write($"Frames: {FramesDrawn} drawn, redrawing {100 * _damageSum / Math.Max(1, FramesDrawn):0.#} % of the window on average; {FramesUnchanged} unchanged");
        return new RunResult(_scriptError is not null ? 2 : ScreenshotFailed ? 1 : 0, _scriptError);
    }

    /// <summary>
    /// Takes the events that arrived between frames. A press, a release or a key runs a frame step at once
    /// (no drawing), with the time since the last step as its dt; moves wait for the next frame.
    /// </summary>
    void InputStep(Engine engine, IHostClock clock)
    {
        _previousFrameGameTime = engine.Time.Now;
        _frameGameTime = engine.Time.Now + Math.Clamp(clock.Now - _lastStep, 0, 0.25);
        _closed |= PollEvents(engine.Input);
        if (_displayChanged)
        {
            _displayChanged = false;
            Pacer?.SetPeriod(1.0 / RefreshRate());
        }
        if (_inputArrived)
        {
            _inputArrived = false;
            double now = clock.Now;
            double dt = Math.Clamp(now - _lastStep, 0, 0.25);
            _lastStep = now;
            engine.Frame(dt);
            FollowTitle(engine.WindowTitle);
            UpdateTextInput(engine.Input.KeyboardFocus is not null);
            InputSteps++;
        }
        // Closing or quitting: the last frame is drawn (and its screenshot taken) at once.
        if (_closed || engine.QuitRequested) Pacer?.Start(clock.Now);
    }

    bool _presented;
    bool _hiddenFrame;

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds: poll input (and the script), frame steps, routines and
    /// GUI passes, draw, present. False once the app should stop; the screenshot is taken of that last frame.
    /// The drawing is left out while the window is hidden, between the offscreen driver's frames, and when
    /// the picture is the one on screen.
    /// </summary>
    public bool Step(Engine engine, double dt)
    {
        _previousFrameGameTime = engine.Time.Now;
        _frameGameTime = engine.Time.Now + dt;
        _closed |= PollEvents(engine.Input);
        _inputArrived = false;
        UpdateTextInput(engine.Input.KeyboardFocus is not null);
        _scriptError ??= _script.Feed(engine, engine.Time.Now + dt);
        engine.Frame(dt);
        FollowTitle(engine.WindowTitle);
        bool quitting = _closed || engine.QuitRequested || _scriptError is not null
                        || (_options.QuitAfter is double q && engine.Time.Now >= q - 1e-9);
        _presented = Draw(engine, quitting);
        return !quitting;
    }

    /// <summary>
    /// Draws and presents the frame unless nothing would be seen; true when it was presented. The frame's
    /// drawing calls are taken down first and compared with those of the frame on screen: only the
    /// rectangles where they differ are drawn, into the picture kept from the frame before, and nothing is
    /// drawn or presented when they are the same.
    /// </summary>
    bool Draw(Engine engine, bool quitting)
    {
        // Offscreen nobody watches: draw ten frames a second (and always the last one, for the screenshot),
        // which keeps whole-program tests from spending a core each on software rendering.
        if (!quitting && _drawInterval > 0 && _lastDrawn >= 0 && engine.Time.Now - _lastDrawn < _drawInterval - 1e-9) return false;
        _hiddenFrame = !quitting && Hidden;
        if (_hiddenFrame) { _redraw = true; return false; }
        var list = _drawing;
        var real = engine.Renderer;
        engine.Renderer = list;
        try { engine.Draw(); }
        finally { engine.Renderer = real; }
        // A frame after an expose, a resize or a hidden spell is drawn whole.
        if (_redraw) _damage.Full(list.Width, list.Height);
        else _damage.Between(_shown, list);
        if (_damage.IsEmpty && !quitting)
        {
            FramesUnchanged++;
            return false;
        }
        _redraw = false;
        _lastDrawn = engine.Time.Now;
        if (!Renderer.BeginKeptFrame(list.Width, list.Height)) _damage.Full(list.Width, list.Height);
        var rects = _damage.Rects;
        for (int i = 0; i < rects.Count; i++)
        {
            Renderer.BeginArea(rects[i]);
            list.Replay(Renderer, rects[i]);
        }
        if (quitting && _options.ScreenshotPath is not null) SaveScreenshot(_options.ScreenshotPath);
        Renderer.ShowKept();
        Present();
        FramesDrawn++;
        LastDamage = _damage.Share;
        _damageSum += LastDamage;
        (_shown, _drawing) = (list, _shown);
        return true;
    }

    double _damageSum;

    /// <summary>The share of the window the last presented frame redrew (1 for a whole frame).</summary>
    public double LastDamage { get; private set; }

    /// <summary>Shows the frame drawn since the last one.</summary>
    public void Present() => SDL_RenderPresent(_sdlRenderer);

    /// <summary>The screenshot asked for could not be written (the run then ends with exit code 1).</summary>
    public bool ScreenshotFailed { get; private set; }

    void SaveScreenshot(string path)
    {
        var px = Renderer.ReadPixels(out int w, out int h);
        if (px is null)
        {
            ScreenshotFailed = true;
            _log.Write($"Screenshot: cannot write {path}: the frame could not be read back");
            return;
        }
        try
        {
            Pictures.SavePng(path, w, h, px);
            _log.Write($"Screenshot {w}x{h} written to {Path.GetFullPath(path)}");
        }
        catch (Exception e)
        {
            ScreenshotFailed = true;
            _log.Write($"Screenshot: cannot write {path}: {e.Message}");
        }
    }

    /// <summary>The wall clock, and SDL's event wait (which sleeps in the display connection, not in a loop).</summary>
    sealed class SdlClock : IHostClock
    {
        readonly Stopwatch _clock = Stopwatch.StartNew();
        public double Now => _clock.Elapsed.TotalSeconds;

        public void WaitForEvent(double seconds)
        {
            if (!(seconds > 0)) return;
            int ms = (int)Math.Min(seconds * 1000, 1000);
            // SDL waits in whole milliseconds; the last fraction of one is slept precisely.
            if (ms >= 1) SDL_WaitEventTimeout(null, ms);
            else SDL_DelayPrecise((ulong)(seconds * 1e9));
        }
    }

    void UpdateTextInput(bool wanted)
    {
        if (wanted == _textInputOn) return;
        _textInputOn = wanted;
        if (wanted) SDL_StartTextInput(_window); else SDL_StopTextInput(_window);
    }

    public void Dispose()
    {
        Renderer?.Dispose();
        if (_sdlRenderer is not null) { SDL_DestroyRenderer(_sdlRenderer); _sdlRenderer = null; }
        if (_window is not null) { SDL_DestroyWindow(_window); _window = null; }
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
    }
}
