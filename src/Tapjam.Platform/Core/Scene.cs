namespace Tapjam.Platform.Core;

/// <summary>A loaded scene: the root objects and the lifecycle bookkeeping of their components.</summary>
public sealed class Scene
{
    enum Phase { Building, Starting, Running, Unloaded }

    // What may have become startable since the last frame: components added or enabled, and objects that
    // became active or moved. A component under an inactive object waits in none of these lists: it is
    // found when its object (or an ancestor) is activated, so hidden things cost nothing per frame.
    List<Component> _added = new(), _addedNow = new();
    List<SceneObject> _activated = new(), _activatedNow = new();
    readonly List<Component> _walk = new();
    Phase _phase = Phase.Building;

    internal Scene(Engine engine, int buildIndex, string name)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
    }

    public Engine Engine { get; }
    public int BuildIndex { get; }
    public string Name { get; }
    public List<SceneObject> Roots { get; } = new();
    public bool IsUnloaded => _phase == Phase.Unloaded;

    /// <summary>Creates an object, as a root or as the last child of <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is not null) return parent.CreateChild(name);
        var o = new SceneObject(this, name);
        AddRoot(o);
        return o;
    }

    internal void AddRoot(SceneObject o)
    {
        o.AttachAsRoot();
        o.Scene = this;
        Roots.Add(o);
    }

    /// <summary>First object of that exact name in hierarchy order (inactive ones included), or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in Roots)
        {
            if (r.Name == name) return r;
            var d = r.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>First live component of a kind in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var r in Roots)
        {
            var c = r.GetInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every live component of a kind in hierarchy order (inactive objects included).</summary>
    public List<T> FindAll<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var r in Roots)
            foreach (var o in r.SelfAndDescendants())
                foreach (var c in o.Components)
                    if (c is T t && !c.IsDestroyed) into.Add(t);
        return into;
    }

    // ---- lifecycle -------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (_phase is Phase.Starting or Phase.Running)
        {
            // Created while the scene runs: OnCreate at once, OnSceneStart just before its first frame step.
            c.Created = true;
            Engine.SafeCall(c, c.OnCreate);
            _added.Add(c);
        }
    }

    internal void OnComponentStateChanged(Component c)
    {
        if (c.Created && !c.Started && !c.IsDestroyed) _added.Add(c);
    }

    /// <summary>An object was activated or moved in the tree: its never-started components may start now.</summary>
    internal void OnObjectActivated(SceneObject o)
    {
        if (_phase is Phase.Starting or Phase.Running) _activated.Add(o);
    }

    /// <summary>Runs OnCreate for every component, then OnSceneStart for every component, in scene order.</summary>
    internal void StartLoaded()
    {
        _phase = Phase.Starting;
        CollectAll(_walk);
        foreach (var c in _walk)
        {
            if (c.IsDestroyed || c.Created) continue;
            c.Created = true;
            Engine.SafeCall(c, c.OnCreate);
        }
        foreach (var c in _walk)
        {
            if (c.IsDestroyed || c.Started) continue;
            // An inactive one starts when its object is activated (see RunPendingStarts).
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            Engine.SafeCall(c, c.OnSceneStart);
        }
        _walk.Clear();
        _phase = Phase.Running;
    }

    /// <summary>Starts the components that became active and enabled since the last frame, never-started ones only.</summary>
    internal void RunPendingStarts()
    {
        // New components may be added by OnSceneStart itself: loop until none is left that can start.
        for (int guard = 0; guard < 64 && (_added.Count > 0 || _activated.Count > 0); guard++)
        {
            (_added, _addedNow) = (_addedNow, _added);
            (_activated, _activatedNow) = (_activatedNow, _activated);
            for (int i = 0; i < _addedNow.Count; i++) TryStart(_addedNow[i]);
            for (int i = 0; i < _activatedNow.Count; i++)
            {
                var o = _activatedNow[i];
                if (!o.IsDestroyed && o.ActiveInHierarchy) StartActiveTree(o);
            }
            _addedNow.Clear();
            _activatedNow.Clear();
        }
    }

    void StartActiveTree(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) TryStart(comps[i]);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) StartActiveTree(ch[i]);
    }

    void TryStart(Component c)
    {
        if (!c.Created || c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) return;
        c.Started = true;
        Engine.SafeCall(c, c.OnSceneStart);
    }

    /// <summary>Active, enabled, started components in hierarchy order, into a reused list.</summary>
    internal void CollectRunnable(List<Component> into)
    {
        into.Clear();
        foreach (var r in Roots) CollectRunnable(r, into);
    }

    static void CollectRunnable(SceneObject o, List<Component> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Enabled && c.Started && !c.IsDestroyed) into.Add(c);
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectRunnable(ch[i], into);
    }

    void CollectAll(List<Component> into)
    {
        into.Clear();
        foreach (var r in Roots)
            foreach (var o in r.SelfAndDescendants())
                into.AddRange(o.Components);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        Engine.Routines.StopAll(c);
        if (c.Created) Engine.SafeCall(c, c.OnDestroy);
    }

    /// <summary>Destroys every component of the scene (OnDestroy for each), except kept objects.</summary>
    internal void Unload()
    {
        foreach (var r in Roots.ToArray()) r.DestroyForSceneUnload();
        Roots.Clear();
        _added.Clear();
        _activated.Clear();
        _phase = Phase.Unloaded;
    }
}
