using System.Numerics;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.World;

/// <summary>World and local placement of a 3-D object: position, rotation, scale, relative to the parent's transform.</summary>
public sealed class Transform3D : Component
{
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    Transform3D? ParentTransform
    {
        get
        {
            for (var p = Object.Parent; p is not null; p = p.Parent)
            {
                var t = p.Get<Transform3D>();
                if (t is not null) return t;
            }
            return null;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local to world (row vectors: a point p is at p × WorldMatrix).</summary>
    public Matrix4x4 WorldMatrix => ParentTransform is { } p ? LocalMatrix * p.WorldMatrix : LocalMatrix;

    public void SetWorldMatrix(Matrix4x4 world)
    {
        var local = world;
        if (ParentTransform is { } p && Matrix4x4.Invert(p.WorldMatrix, out var inv)) local = world * inv;
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            LocalScale = s; LocalRotation = r; LocalPosition = t;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (ParentTransform is { } p && Matrix4x4.Invert(p.WorldMatrix, out var inv)) LocalPosition = Vector3.Transform(value, inv);
            else LocalPosition = value;
        }
    }

    /// <summary>World rotation: the parent's rotation applied after the local one.</summary>
    public Quaternion Rotation
    {
        get => ParentTransform is { } p ? p.Rotation * LocalRotation : LocalRotation;
        set => LocalRotation = ParentTransform is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>The object's own +z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>A rotation by Euler angles in degrees, applied z first, then x, then y.</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    /// <summary>Rotates about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Normalize(LocalRotation * Euler(eulerDegrees));

    /// <summary>Moves along the object's own axes by a distance in world units (scale is not applied).</summary>
    public void Translate(Vector3 ownAxes) => Position += Vector3.Transform(ownAxes, Rotation);

    /// <summary>Turns the object so that its -z axis points at <paramref name="target"/> (the camera's view direction).</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var view = Matrix4x4.CreateLookAt(Position, target, up ?? Vector3.UnitY);
        if (Matrix4x4.Invert(view, out var world)) Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }
}
