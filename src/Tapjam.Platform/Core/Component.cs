namespace Tapjam.Platform.Core;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle: constructed (defaults) ->
/// scene data sets public settings -> <see cref="OnCreate"/> -> <see cref="OnSceneStart"/> ->
/// <see cref="OnFrame"/> every frame step -> <see cref="OnGui"/> in each GUI pass -> <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Engine Engine => Object.Engine;

    /// <summary>A disabled component gets no frame steps and no GUI passes.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.Scene?.OnComponentStateChanged(this);
        }
    }

    /// <summary>True once the component's object (or its scene) was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Object.ActiveInHierarchy;

    internal bool Created;
    internal bool Started;

    /// <summary>"A destroyed instance counts as none."</summary>
    public static bool IsLive(Component? c) => c is not null && !c.IsDestroyed;

    public virtual void OnCreate() { }
    public virtual void OnSceneStart() { }
    public virtual void OnFrame() { }
    public virtual void OnGui() { }
    public virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => Object.Get<T>();

    /// <summary>Starts a timed routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> routine) => Engine.Routines.Start(this, routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="method"/> once, <paramref name="delaySeconds"/> of game time from now.</summary>
    public void Invoke(Action method, double delaySeconds) => Engine.Routines.Invoke(this, method, delaySeconds);
}
