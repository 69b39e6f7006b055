using System.Numerics;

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

    public Quaternion Rotation
    {
        get => ParentTransform is { } p ? LocalRotation * p.Rotation : LocalRotation;
        set => LocalRotation = ParentTransform is { } p ? value * Quaternion.Inverse(p.Rotation) : value;
    }
}
