using System.Diagnostics;
using SDL;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Rendering;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>What the real program asks of its window and its run.</summary>
public sealed class SdlHostOptions
{
    public string Title { get; init; } = "Tapjam";
    /// <summary>SDL's video driver by name ("offscreen" for benchmarks); null: SDL's own choice or SDL_VIDEO_DRIVER.</summary>
    public string? VideoDriver { get; init; }
    public int Width { get; init; } = 1520;
    public int Height { get; init; } = 720;
    /// <summary>A PNG of the last frame drawn, written at quit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Quit after this many seconds of game time.</summary>
    public double? QuitAfter { get; init; }
    public IReadOnlyList<ScriptedInput> Script { get; init; } = Array.Empty<ScriptedInput>();
    /// <summary>Frames per second when the display gives no vertical sync (offscreen, some drivers).</summary>
    public int FrameRate { get; init; } = 60;
}

/// <summary>How a run ended: the exit code and, for a failed script, the message to log last.</summary>
public readonly record struct RunResult(int ExitCode, string? Error);

/// <summary>
/// The real window: an SDL3 window with its 2-D renderer, the event pump that feeds the engine's input,
/// and the frame loop (poll input, frame steps, routines, GUI passes, draw, present).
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
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            _log.Write($"Video: SDL cannot start: {SDL_GetError()} (with no display, SDL_VIDEO_DRIVER=offscreen runs without a window)");
            return false;
        }
        VideoDriver = SDL_GetCurrentVideoDriver() ?? "";
        _window = SDL_CreateWindow(_options.Title, _options.Width, _options.Height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        if (_window is null)
        {
            _log.Write($"Video: the window cannot be opened ({VideoDriver}): {SDL_GetError()}");
            return false;
        }
        SDL_SetWindowMinimumSize(_window, 480, 270);
        // With no display, SDL's software renderer draws the same picture for far less CPU than a software GL.
        _offscreen = VideoDriver == "offscreen";
        bool headless = _offscreen && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_RENDER_DRIVER"));
        _sdlRenderer = headless ? SDL_CreateRenderer(_window, "software") : null;
        if (_sdlRenderer is null) _sdlRenderer = SDL_CreateRenderer(_window, (byte*)null);
        if (_sdlRenderer is null)
        {
            _log.Write($"Video: no renderer for the window: {SDL_GetError()}");
            return false;
        }
        RendererName = SDL_GetRendererName(_sdlRenderer) ?? "";
        _vsync = SDL_SetRenderVSync(_sdlRenderer, 1);
        int w, h;
        SDL_GetCurrentRenderOutputSize(_sdlRenderer, &w, &h);
        PixelWidth = w;
        PixelHeight = h;
        Renderer = new SdlRenderer(_sdlRenderer, _log, text.Result);
        _log.Write($"Video: {VideoDriver}, renderer {RendererName}, window {w}x{h}{(_vsync ? ", vsync" : "")}");
        return true;
    }

    // The game time of the frame being run and of the one before it, for the input events' own times.
    double _frameGameTime, _previousFrameGameTime;

    /// <summary>Runs frames until the app quits, the window closes, the quit time comes or the script fails.</summary>
    public RunResult Run(Engine engine)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        double frameBudget = 1.0 / Math.Max(1, _options.FrameRate);
        bool firstFrame = true;
        engine.Input.SetScreenSize(PixelWidth, PixelHeight);

        while (true)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            // Game time follows the wall clock; a long stall (start-up, a dragged window) counts as a quarter second.
            double dt = firstFrame ? frameBudget : Math.Clamp(frameStart - last, 0, 0.25);
            last = frameStart;

            bool more = Step(engine, dt);

            if (firstFrame)
            {
                firstFrame = false;
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                _log.Write($"First frame drawn {sinceStart.TotalMilliseconds:0} ms after start");
            }
            if (!more) break;

            // Vsync does not always wait (offscreen, some compositors): never run faster than the frame rate.
            double spare = frameBudget - (clock.Elapsed.TotalSeconds - frameStart);
            if (spare > 0.0005) SDL_DelayPrecise((ulong)(spare * 1e9));
        }
        return new RunResult(_scriptError is null ? 0 : 2, _scriptError);
    }

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds: poll input (and the script), frame steps, routines and
    /// GUI passes, draw, present. False once the app should stop; the screenshot is taken of that last frame.
    /// </summary>
    public bool Step(Engine engine, double dt)
    {
        _previousFrameGameTime = engine.Time.Now;
        _frameGameTime = engine.Time.Now + dt;
        bool closed = PollEvents(engine.Input);
        UpdateTextInput(engine.Input.KeyboardFocus is not null);
        _scriptError ??= _script.Feed(engine, engine.Time.Now + dt);
        engine.Frame(dt);
        FollowTitle(engine.WindowTitle);
        bool quitting = closed || engine.QuitRequested || _scriptError is not null
                        || (_options.QuitAfter is double q && engine.Time.Now >= q - 1e-9);
        // Offscreen nobody watches: draw ten frames a second (and always the last one, for the screenshot),
        // which keeps whole-program tests from spending a core each on software rendering.
        bool draw = !_offscreen || quitting || _lastDrawn < 0 || engine.Time.Now - _lastDrawn >= OffscreenDrawInterval - 1e-9;
        if (draw)
        {
            _lastDrawn = engine.Time.Now;
            engine.Draw();
            if (quitting && _options.ScreenshotPath is not null) SaveScreenshot(_options.ScreenshotPath);
            Present();
        }
        return !quitting;
    }

    /// <summary>Shows the frame drawn since the last one.</summary>
    public void Present() => SDL_RenderPresent(_sdlRenderer);

    void SaveScreenshot(string path)
    {
        var px = Renderer.ReadPixels(out int w, out int h);
        if (px is null) return;
        try
        {
            Pictures.SavePng(path, w, h, px);
            _log.Write($"Screenshot {w}x{h} written to {Path.GetFullPath(path)}");
        }
        catch (Exception e)
        {
            _log.Write($"Screenshot: cannot write {path}: {e.Message}");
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
