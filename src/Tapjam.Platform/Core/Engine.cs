namespace Tapjam.Platform.Core;

/// <summary>
/// The engine every Tapjam scene runs inside. Frame order: poll input -> frame steps ->
/// timed routines and delayed calls -> GUI passes -> draw retained UI, then the GUI drawing -> present.
/// The engine itself keeps the scenes, game time, routines and the log; the host builds the other parts
/// (input, storage, audio, the UI systems), registers them in <see cref="Parts"/> and hooks them into the
/// frame's phases.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] static Engine? _current;

    readonly List<Component> _runnable = new();
    readonly List<Action>[] _phases = new List<Action>[Enum.GetValues<FramePhase>().Length];
    readonly List<Action> _disposals = new();
    readonly bool _ownsLog;

    /// <summary>An engine with no parts yet; <paramref name="ownsLog"/>: the engine closes the log when it is disposed.</summary>
    internal Engine(IReadOnlyList<ISceneBuilder> scenes, DebugLog log, bool ownsLog)
    {
        _current = this;
        for (int i = 0; i < _phases.Length; i++) _phases[i] = new List<Action>();
        Log = log;
        _ownsLog = ownsLog;
        Time = new GameTime();
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this, scenes);
    }

    /// <summary>The engine running on this thread (the main thread). Null on worker threads.</summary>
    public static Engine? Current => _current;

    public DebugLog Log { get; }
    public GameTime Time { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>The parts the host built this engine with, by type.</summary>
    internal EngineParts Parts { get; } = new();

    /// <summary>Runs <paramref name="hook"/> at <paramref name="phase"/> of every frame, after the hooks added before it.</summary>
    internal void AddHook(FramePhase phase, Action hook) => _phases[(int)phase].Add(hook);

    /// <summary>Runs <paramref name="dispose"/> when the engine is disposed, after the scenes were unloaded (last added, first run).</summary>
    internal void AddDisposal(Action dispose) => _disposals.Add(dispose);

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
        Run(FramePhase.Start);

        var scene = Scenes.Current;
        if (scene is not null)
        {
            Scenes.RunPendingStarts();
            Run(FramePhase.BeforeFrameSteps);
            Scenes.CollectRunnable(_runnable);
            for (int i = 0; i < _runnable.Count; i++)
            {
                var c = _runnable[i];
                if (c.IsActiveAndEnabled) SafeFrameStep(c);
            }
            Routines.Update();

            Run(FramePhase.BeforeGuiPass);
            Scenes.CollectRunnable(_runnable);
            for (int i = 0; i < _runnable.Count; i++)
            {
                var c = _runnable[i];
                if (c.IsActiveAndEnabled) SafeGuiPass(c);
            }
            Run(FramePhase.AfterGuiPass);
        }
        _runnable.Clear();
        Run(FramePhase.End);
        Scenes.PerformPendingLoad();
    }

    /// <summary>Draws the current frame: what is under the retained UI, the retained UI, then the GUI pass's drawing on top.</summary>
    public void Draw() => Run(FramePhase.Draw);

    void Run(FramePhase phase)
    {
        var hooks = _phases[(int)phase];
        for (int i = 0; i < hooks.Count; i++) hooks[i]();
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
        for (int i = _disposals.Count - 1; i >= 0; i--) _disposals[i]();
        if (_ownsLog) Log.Dispose();
        if (_current == this) _current = null;
    }
}
