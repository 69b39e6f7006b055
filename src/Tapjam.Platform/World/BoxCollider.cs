using System.Numerics;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.World;

/// <summary>A box that physics bodies collide with: <see cref="Center"/> and <see cref="Size"/> in the object's own space.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>Place in its physics world's list, kept by the world.</summary>
    internal int Slot = -1;

    public override void OnCreate() => World3D.Of(Object.Scene).Physics.Add(this);
    public override void OnDestroy() => World3D.Of(Object.Scene).Physics.Remove(this);

    /// <summary>Fits the box to a mesh's bounds.</summary>
    public BoxCollider FitTo(Mesh3D mesh)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Center = (min + max) / 2;
        Size = max - min;
        return this;
    }

    /// <summary>The box in world space: height range, and its footprint on the ground plane as a centre and
    /// two half-axes (exact for boxes turned only about the vertical, a close bound for tilted ones).</summary>
    internal Footprint Measure()
    {
        var m = Object.Transform.WorldMatrix;
        var c = Vector3.Transform(Center, m);
        var ax = Vector3.TransformNormal(new Vector3(Size.X / 2, 0, 0), m);
        var ay = Vector3.TransformNormal(new Vector3(0, Size.Y / 2, 0), m);
        var az = Vector3.TransformNormal(new Vector3(0, 0, Size.Z / 2), m);
        float halfHeight = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
        // Ground half-axes: the box's own x and z, grown by whatever the tilt of its y axis adds.
        var u = new Vector2(ax.X, ax.Z);
        var w = new Vector2(az.X, az.Z);
        var tilt = new Vector2(ay.X, ay.Z);
        if (tilt.LengthSquared() > 1e-12f)
        {
            u += Vector2.Normalize(u == Vector2.Zero ? Vector2.UnitX : u) * MathF.Abs(Vector2.Dot(tilt, SafeNormal(u)));
            w += Vector2.Normalize(w == Vector2.Zero ? Vector2.UnitY : w) * MathF.Abs(Vector2.Dot(tilt, SafeNormal(w)));
        }
        return new Footprint(new Vector2(c.X, c.Z), u, w, c.Y - halfHeight, c.Y + halfHeight, u.Length() + w.Length());
    }

    static Vector2 SafeNormal(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.UnitX;
}

/// <summary>A box seen from above (centre and two half-axes on the x-z plane) with its height range;
/// <see cref="Reach"/> is the radius of a circle round it.</summary>
internal readonly record struct Footprint(Vector2 Center, Vector2 U, Vector2 W, float Bottom, float Top, float Reach)
{
    /// <summary>Whether two footprints overlap on the ground plane (separating axes of both rectangles).</summary>
    public bool Overlaps(in Footprint o)
    {
        // Bounding circles first: most pairs are far apart.
        float reach = Reach + o.Reach;
        if (Vector2.DistanceSquared(Center, o.Center) >= reach * reach) return false;
        return !Separated(U, o) && !Separated(W, o) && !Separated(o.U, o) && !Separated(o.W, o);
    }

    bool Separated(Vector2 axis, in Footprint o)
    {
        if (axis.LengthSquared() < 1e-12f) return false;
        var n = Vector2.Normalize(axis);
        float d = MathF.Abs(Vector2.Dot(o.Center - Center, n));
        float ra = MathF.Abs(Vector2.Dot(U, n)) + MathF.Abs(Vector2.Dot(W, n));
        float rb = MathF.Abs(Vector2.Dot(o.U, n)) + MathF.Abs(Vector2.Dot(o.W, n));
        return d >= ra + rb - 1e-5f;
    }
}
