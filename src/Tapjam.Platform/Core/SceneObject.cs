namespace Tapjam.Platform.Core;

/// <summary>A node of the scene tree: name, parent, ordered children, own active flag, components.</summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    SceneObject? _parent;
    Component?[] _remembered = [];

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public string Name { get; set; }
    public Scene Scene { get; internal set; }
    public Engine Engine => Scene.Engine;
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (_parent is null || _parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (active) Scene.OnObjectActivated(this);
    }

    public int SiblingIndex => _parent is null ? Scene.Roots.IndexOf(this) : _parent._children.IndexOf(this);

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        component.Object = this;
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// The first live component of the kind, found once and then remembered: for the kinds asked for many times
    /// a frame (a UI object's layout rectangle, a world object's placement). Null while the object has none.
    /// </summary>
    public T? GetRemembered<T>() where T : Component
    {
        int slot = TypeSlots<SceneObject>.Of<T>.Index;
        if (slot < _remembered.Length && _remembered[slot] is T known) return known;
        var found = Get<T>();
        if (found is null) return null;
        if (slot >= _remembered.Length) Array.Resize(ref _remembered, TypeSlots<SceneObject>.Count);
        _remembered[slot] = found;
        return found;
    }

    /// <summary>First component of the kind on this object or any descendant (active or not), depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var ch in _children)
        {
            var f = ch.GetInChildren<T>(includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Components of a kind on this object and its active descendants, in hierarchy order
    /// (the object itself, then depth first in child order). Inactive objects are left out.</summary>
    public List<T> GetAllInChildren<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (!ActiveInHierarchy) return into;
        Collect(this, into);
        return into;

        static void Collect(SceneObject o, List<T> list)
        {
            if (!o._activeSelf) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var ch in o._children) Collect(ch, list);
        }
    }

    /// <summary>Direct child by exact name.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Descendant by exact name, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    public SceneObject CreateChild(string name)
    {
        var o = new SceneObject(Scene, name);
        o.AttachTo(this);
        return o;
    }

    /// <summary>Makes this object the last child of <paramref name="parent"/> (null: a root).
    /// UI objects keep their local layout values.</summary>
    public void SetParent(SceneObject? parent)
    {
        Detach();
        if (parent is null) Scene.AddRoot(this); else AttachTo(parent);
        Scene.OnObjectActivated(this);
    }

    public void SetAsLastSibling()
    {
        var list = _parent is null ? Scene.Roots : _parent._children;
        list.Remove(this);
        list.Add(this);
    }

    /// <summary>Destroys this object, its components and its children (OnDestroy for each).</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var ch in _children.ToArray()) ch.Destroy();
        IsDestroyed = true;
        foreach (var c in _components) Scene.DestroyComponent(c);
        Detach();
    }

    internal void DestroyForSceneUnload()
    {
        foreach (var ch in _children) ch.DestroyForSceneUnload();
        IsDestroyed = true;
        foreach (var c in _components) Scene.DestroyComponent(c);
    }

    void AttachTo(SceneObject parent)
    {
        _parent = parent;
        parent._children.Add(this);
    }

    void Detach()
    {
        if (_parent is not null) { _parent._children.Remove(this); _parent = null; }
        else Scene.Roots.Remove(this);
    }

    internal void AttachAsRoot() { _parent = null; }

    /// <summary>Hierarchy-order walk of this object and all descendants (active or not).</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public override string ToString() => Name;
}
