using Tapjam.Platform.Audio;
using Tapjam.Platform.Gui;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;

namespace Tapjam.Platform;

/// <summary>
/// The engine every Tapjam scene runs inside. Frame order: poll input -> frame steps ->
/// timed routines and delayed calls -> GUI passes -> draw retained UI, then the GUI drawing -> present.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] static Engine? _current;

    readonly List<Component> _runnable = new();
    readonly bool _ownsLog;

    public Engine(EngineOptions options)
    {
        _current = this;
        Paths = options.Paths;
        _ownsLog = options.Log is null;
        Log = options.Log ?? new DebugLog(Paths.LogFile, options.LogToStderr);
        Time = new GameTime();
        Input = new InputState(options.ScreenWidth, options.ScreenHeight);
        Routines = new RoutineRunner(this);
        Prefs = new Prefs(Paths.PrefsFolder, Log, Paths);
        // A take written by a process that was killed mid-write leaves its temporary file beside the takes,
        // and a store through a link its own beside the link's file.
        AtomicFile.RemoveStaleTemporaries(Paths.PersistentDataFolder);
        TemporaryFiles.ClearNoted(Paths);
        Assets = options.Assets ?? new AssetLibrary();
        Renderer = options.Renderer ?? new NullRenderer(options.ScreenWidth, options.ScreenHeight);
        Ui = new UiSystem(this);
        Gui = new GuiSystem(this);
        Scenes = new SceneManager(this, options.Scenes);
        Audio = options.Audio?.Invoke(this) ?? AudioSystem.CreateManual(this, 48000);
    }

    /// <summary>The engine running on this thread (the main thread). Null on worker threads.</summary>
    public static Engine? Current => _current;

    public DataPaths Paths { get; }
    public DebugLog Log { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public RoutineRunner Routines { get; }
    public Prefs Prefs { get; }
    public AssetLibrary Assets { get; }
    public IRenderer Renderer { get; set; }
    public UiSystem Ui { get; }
    public GuiSystem Gui { get; }
    public SceneManager Scenes { get; }
    public AudioSystem Audio { get; }

    /// <summary>
    /// The audio-clock time at which a sound started by a press of this frame sounds: a fixed time after the
    /// press happened (its event's own time), so a tap sounds equally late wherever in the device's block
    /// it came and however busy the frame was; at once (the clock now) for a press with no device time
    /// (scripted) or while the device keeps no time.
    /// </summary>
    public double PressSoundTime
    {
        get
        {
            var timing = Audio.Mixer.Timing;
            double at = timing.ClockFor(Input.PressWallTime, PressMargin);
            double now = Audio.Clock;
            if (double.IsNaN(at) || at < now) return now;
            // A schedule taken before the device stalled or was replaced can lie far ahead: never more than
            // a block and the margin past what has been rendered.
            return Math.Min(at, now + timing.LargestBlock / (double)Audio.SampleRate + PressMargin);
        }
    }

    /// <summary>Time a press's handling may take and still have its sound placed exactly (see <see cref="PressSoundTime"/>).</summary>
    public const double PressMargin = 0.0015;

    /// <summary>What is drawn under the retained UI (3-D views), in list order.</summary>
    public List<IDrawLayer> WorldLayers { get; } = new();

    public const string AppName = "Tapjam";

    /// <summary>What the window's title bar says: the app's name and the screen it shows. The host follows it.</summary>
    public string WindowTitle { get; internal set; } = AppName;

    /// <summary>The window the engine runs in (full screen and such); null in headless runs.</summary>
    public IWindowControl? Window { get; set; }

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of game time. The host has fed the input.</summary>
    public void Frame(double dt)
    {
        _current = this;
        Time.Advance(dt);
        Input.BeginFrame();
        Audio.UpdateMainThread();

        var scene = Scenes.Current;
        if (scene is not null)
        {
            Scenes.RunPendingStarts();
            Ui.DispatchPointers();
            Scenes.CollectRunnable(_runnable);
            for (int i = 0; i < _runnable.Count; i++)
            {
                var c = _runnable[i];
                if (c.IsActiveAndEnabled) SafeFrameStep(c);
            }
            Routines.Update();

            Gui.BeginPass();
            Scenes.CollectRunnable(_runnable);
            for (int i = 0; i < _runnable.Count; i++)
            {
                var c = _runnable[i];
                if (c.IsActiveAndEnabled) SafeGuiPass(c);
            }
            Gui.EndPass();
        }
        _runnable.Clear();
        Input.EndFrame();
        Scenes.PerformPendingLoad();
    }

    /// <summary>Draws the current frame: retained UI, then the GUI pass's drawing on top.</summary>
    public void Draw()
    {
        Renderer.BeginFrame(Input.ScreenWidth, Input.ScreenHeight);
        for (int i = 0; i < WorldLayers.Count; i++) WorldLayers[i].Draw(Renderer);
        Ui.Draw(Renderer);
        Gui.Draw(Renderer);
        Renderer.EndFrame();
    }

    /// <summary>Calls a component hook; a failure is logged and ends only that call.</summary>
    internal void SafeCall(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    // Direct calls rather than SafeCall(c, c.OnFrame): a method-group delegate per component per frame
    // would allocate in every steady-state frame.
    void SafeFrameStep(Component c)
    {
        try { c.OnFrame(); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    void SafeGuiPass(Component c)
    {
        try { c.OnGui(); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    public void Dispose()
    {
        Scenes.UnloadAll();
        Audio.Dispose();
        if (_ownsLog) Log.Dispose();
        if (_current == this) _current = null;
    }
}
