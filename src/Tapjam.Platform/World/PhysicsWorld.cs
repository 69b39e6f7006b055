using System.Numerics;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.World;

/// <summary>
/// The physics of one scene: bodies fall under gravity and meet colliders along the vertical. A continuous
/// body is swept from where it was to where it goes, against where each collider was and is, so a collider
/// that grows past it in one step lifts it instead of swallowing it.
/// </summary>
public sealed class PhysicsWorld
{
    const float Skin = 1e-4f;
    /// <summary>Longest single integration step; longer frames are split.</summary>
    public const float MaxStep = 1f / 60f;
    const int StepsToSleep = 10;

    readonly List<Rigidbody> _bodies = new();
    readonly List<BoxCollider> _colliders = new();
    // By collider slot: where each collider is in the current step (measured once for all bodies, and again
    // for a body's own collider when it moves) and where it was in the step before.
    Footprint[] _now = new Footprint[64];
    bool[] _live = new bool[64];
    Footprint[] _was = new Footprint[64];
    bool[] _hasWas = new bool[64];
    long _lastFrame = -1;

    internal PhysicsWorld(Scene scene) { }

    public Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>Fastest a collider's rise can throw a body it lifts (a bar that jumps up pops its rider, not fires it).</summary>
    public float MaxDepenetrationVelocity = 10f;

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    internal void Add(Rigidbody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void Remove(Rigidbody b) => _bodies.Remove(b);
    internal void Add(BoxCollider c)
    {
        if (c.Slot >= 0) return;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        int n = _colliders.Count;
        if (_now.Length < n)
        {
            Array.Resize(ref _now, n * 2); Array.Resize(ref _live, n * 2);
            Array.Resize(ref _was, n * 2); Array.Resize(ref _hasWas, n * 2);
        }
        _hasWas[c.Slot] = false;
        _live[c.Slot] = false;
    }

    internal void Remove(BoxCollider c)
    {
        int slot = c.Slot;
        if (slot < 0 || slot >= _colliders.Count || _colliders[slot] != c) return;
        _colliders.RemoveAt(slot);
        int after = _colliders.Count - slot;
        Array.Copy(_now, slot + 1, _now, slot, after);
        Array.Copy(_live, slot + 1, _live, slot, after);
        Array.Copy(_was, slot + 1, _was, slot, after);
        Array.Copy(_hasWas, slot + 1, _hasWas, slot, after);
        for (int j = slot; j < _colliders.Count; j++) _colliders[j].Slot = j;
        c.Slot = -1;
    }

    /// <summary>Steps once for frame <paramref name="frame"/>; later calls in the same frame do nothing.</summary>
    public void StepFrame(long frame, float dt)
    {
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        Step(dt);
    }

    /// <summary>Advances every awake body by <paramref name="dt"/> seconds (split into steps of at most <see cref="MaxStep"/>).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        dt = MathF.Min(dt, 0.25f);
        int n = (int)MathF.Ceiling(dt / MaxStep);
        float h = dt / n;
        for (int s = 0; s < n; s++)
        {
            MeasureColliders();
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (b.IsActiveAndEnabled && !b.IsSleeping) Move(b, h);
            }
            Remember();
        }
    }

    void MeasureColliders()
    {
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            _live[i] = c.IsActiveAndEnabled;
            if (_live[i]) _now[i] = c.Measure();
        }
    }

    /// <summary>Keeps where every collider is now, as "where it was" for the next step's sweeps.</summary>
    void Remember()
    {
        int n = _colliders.Count;
        Array.Copy(_now, _was, n);
        Array.Copy(_live, _hasWas, n);
    }

    void Move(Rigidbody body, float h)
    {
        var own = body.Object.Get<BoxCollider>();
        var t = body.Object.Transform;
        var pos = t.Position;
        bool hasOwn = own is not null && own.IsActiveAndEnabled && own.Slot >= 0;
        Footprint start = hasOwn ? _now[own!.Slot] : new Footprint(new Vector2(pos.X, pos.Z), default, default, pos.Y, pos.Y, 0);

        var v = body.Velocity;
        if (body.UseGravity) v += Gravity * h;
        var frozen = body.Constraints;
        if ((frozen & BodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((frozen & BodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((frozen & BodyConstraints.FreezePositionZ) != 0) v.Z = 0;

        var d = v * h;
        float bottom = start.Bottom + d.Y, top = start.Top + d.Y;
        var end = start with { Center = start.Center + new Vector2(d.X, d.Z) };

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!_live[i] || c.Object == body.Object) continue;
            var now = _now[i];
            if (!end.Overlaps(now)) continue;
            var was = _hasWas[i] ? _was[i] : now;
            bool moving = was.Bottom != now.Bottom || was.Top != now.Top;
            bool swept = body.CollisionDetection == CollisionDetection.ContinuousDynamic
                         || (body.CollisionDetection == CollisionDetection.Continuous && !moving);
            float rise = MathF.Min((now.Top - was.Top) / h, MaxDepenetrationVelocity);

            if (swept && start.Bottom >= was.Top - Skin)
            {
                // Coming down on it, or it coming up under us: rest on its top and ride its rise.
                if (bottom < now.Top)
                {
                    top += now.Top - bottom;
                    bottom = now.Top;
                    v.Y = MathF.Max(rise, 0f);
                }
            }
            else if (swept && start.Top <= was.Bottom + Skin)
            {
                if (top > now.Bottom)
                {
                    bottom -= top - now.Bottom;
                    top = now.Bottom;
                    v.Y = MathF.Min(v.Y, 0f);
                }
            }
            else if (bottom < now.Top && top > now.Bottom)
            {
                // Overlapping where the step ends: leave by the shorter way.
                float up = now.Top - bottom, down = top - now.Bottom;
                if (up <= down || swept) { top += up; bottom += up; v.Y = MathF.Max(v.Y, swept ? MathF.Max(rise, 0f) : 0f); }
                else { top -= down; bottom -= down; v.Y = MathF.Min(v.Y, 0f); }
            }
        }

        if ((frozen & BodyConstraints.FreezePositionY) != 0) v.Y = 0;
        body.Velocity = v;
        t.Position = pos + new Vector3(d.X, bottom - start.Bottom, d.Z);
        if (hasOwn) _now[own!.Slot] = own.Measure(); // the others meet it where it is now

        if (body.SleepThreshold > 0 && 0.5f * v.LengthSquared() < body.SleepThreshold)
        {
            if (++body.QuietSteps >= StepsToSleep) body.IsSleeping = true;
        }
        else body.QuietSteps = 0;
    }
}
