namespace Tapjam.Platform.Core;

/// <summary>Loads scenes by build index. A load asked for during a frame happens at the end of that frame.</summary>
public sealed class SceneManager
{
    readonly Engine _engine;
    readonly IReadOnlyList<ISceneBuilder> _builders;
    readonly Scene _kept;
    int _pendingIndex = -1;
    SceneLoad? _pendingOp;

    internal SceneManager(Engine engine, IReadOnlyList<ISceneBuilder> builders)
    {
        _engine = engine;
        _builders = builders;
        _kept = new Scene(engine, -1, "Kept");
        _kept.StartLoaded();
    }

    public Scene? Current { get; private set; }
    public int SceneCount => _builders.Count;
    public int LoadCount { get; private set; }

    /// <summary>Objects kept across scene loads live here (the advertising client).</summary>
    public Scene Kept => _kept;

    /// <summary>Asks for scene <paramref name="buildIndex"/>; it replaces the current one at the end of this frame.</summary>
    public IAsyncOperation Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _builders.Count)
        {
            _engine.Log.Write($"Scene {buildIndex} is not in the build; staying on the current scene");
            return new SceneLoad { IsDone = true };
        }
        _pendingIndex = buildIndex;
        _pendingOp = new SceneLoad();
        return _pendingOp;
    }

    /// <summary>Loads at once (start-up, tests).</summary>
    public void LoadNow(int buildIndex)
    {
        Load(buildIndex);
        PerformPendingLoad();
    }

    /// <summary>Creates an object that survives scene loads.</summary>
    public SceneObject CreateKeptObject(string name) => _kept.CreateObject(name);

    internal void PerformPendingLoad()
    {
        if (_pendingIndex < 0) return;
        int index = _pendingIndex;
        var op = _pendingOp;
        _pendingIndex = -1;
        _pendingOp = null;

        Current?.Unload();
        _engine.Routines.DropDestroyed();
        var builder = _builders[index];
        var scene = new Scene(_engine, index, builder.Name);
        Current = scene;
        try { builder.Build(scene); }
        catch (Exception e) { _engine.Log.Exception(e, null); }
        LoadCount++;
        _engine.WindowTitle = builder.ScreenTitle is { } screen ? Engine.AppName + " - " + screen : Engine.AppName;
        _engine.Log.Write($"Loaded scene {index} ({builder.Name})");
        scene.StartLoaded();
        if (op is not null) op.IsDone = true;
    }

    internal void RunPendingStarts()
    {
        _kept.RunPendingStarts();
        Current?.RunPendingStarts();
    }

    readonly List<Component> _scratch = new();

    /// <summary>Kept objects' components first, then the current scene's, in hierarchy order.</summary>
    internal void CollectRunnable(List<Component> into)
    {
        _kept.CollectRunnable(into);
        if (Current is null) return;
        Current.CollectRunnable(_scratch);
        into.AddRange(_scratch);
        _scratch.Clear();
    }

    internal void UnloadAll()
    {
        Current?.Unload();
        _kept.Unload();
    }

    sealed class SceneLoad : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }
}
