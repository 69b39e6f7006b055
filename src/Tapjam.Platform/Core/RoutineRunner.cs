/*
 * Steps iterator bodies and fires delayed calls once per frame, timed by game time. Start runs a
 * body to its first yield, Step records what it waits for, and Update resumes it once that wait is
 * met. Destroying a component calls StopAll, which drops its routines and pending calls.
 */
namespace Tapjam.Platform.Core;

/// <summary>Timed routines and delayed calls; resumed on the main thread after the frame steps.</summary>
public sealed class RoutineRunner
{
    readonly Engine _engine;
    readonly List<Routine> _routines = new();
    readonly List<Routine> _copy = new();
    readonly List<(Component owner, Action method, double due)> _invokes = new();
    readonly List<(Component owner, Action method, double due)> _invokesCopy = new();

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator<Wait?> body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed) { r.IsDone = true; return r; }
        _routines.Add(r);
        Step(r); // the first step runs inside the start call
        return r;
    }

    public void StopAll(Component owner)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (_routines[i].Owner == owner) { _routines[i].IsDone = true; _routines.RemoveAt(i); }
        for (int i = _invokes.Count - 1; i >= 0; i--)
            if (_invokes[i].owner == owner) _invokes.RemoveAt(i);
    }

    public void Invoke(Component owner, Action method, double delay)
        => _invokes.Add((owner, method, _engine.Time.Now + delay));

    void Step(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            _engine.Log.Exception(e, r.Owner);
            more = false;
        }
        // The body may have stopped its own owner's routines during MoveNext, so IsDone counts
        // even when it yielded.
        if (!more || r.IsDone)
        {
            r.IsDone = true;
            _routines.Remove(r);
            return;
        }
        r.Current = r.Body.Current;
        // Stepped in frame 10, this gives 11, so a next-frame wait begun in a frame step outlasts
        // that frame's Update.
        r.ResumeFrame = _engine.Time.FrameCount + 1;
        if (r.Current is Wait.SecondsWait s) r.ResumeTime = _engine.Time.Now + s.Duration;
    }

    internal void Update()
    {
        // Bodies can start or stop routines as they run, so the loop walks a copy: new ones wait
        // for the next Update, stopped ones are skipped by IsDone.
        _copy.Clear();
        _copy.AddRange(_routines);
        foreach (var r in _copy)
        {
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed) { r.IsDone = true; _routines.Remove(r); continue; }
            bool ready = r.Current switch
            {
                null or Wait.NextFrameWait => _engine.Time.FrameCount >= r.ResumeFrame,
                Wait.SecondsWait => _engine.Time.Now >= r.ResumeTime,
                Wait.UntilWait u => SafeCondition(u, r),
                _ => true,
            };
            if (ready) Step(r);
        }

        if (_invokes.Count == 0) return;
        _invokesCopy.Clear();
        _invokesCopy.AddRange(_invokes);
        foreach (var inv in _invokesCopy)
        {
            if (inv.owner.IsDestroyed) { _invokes.Remove(inv); continue; }
            if (_engine.Time.Now < inv.due) continue;
            // Each entry fires once; a method that schedules itself again adds a new entry, left
            // for the next Update even with delay 0.
            _invokes.Remove(inv);
            _engine.SafeCall(inv.owner, inv.method);
        }
    }

    bool SafeCondition(Wait.UntilWait u, Routine r)
    {
        // A throwing condition counts as met, so the routine resumes instead of logging the error
        // every frame.
        try { return u.Condition(); }
        catch (Exception e) { _engine.Log.Exception(e, r.Owner); return true; }
    }

    internal void DropDestroyed()
    {
        _routines.RemoveAll(r => r.Owner.IsDestroyed);
        _invokes.RemoveAll(i => i.owner.IsDestroyed);
    }
}
