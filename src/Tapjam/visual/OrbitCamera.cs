using System.Numerics;
using Tapjam.Platform.World;

namespace Tapjam.Visual;

/// <summary>Circles its object slowly around a point, looking at it, with a gentle rise and fall.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 target = new(0, 2.2f, 0);
    public float radius = 17f;
    public float height = 8f;
    /// <summary>Degrees per second.</summary>
    public float speed = 6f;
    public float startAngle = -90f;
    /// <summary>How far the camera rises and falls about <see cref="height"/>.</summary>
    public float bob = 1.2f;

    public override void OnSceneStart() => Place(0);

    public override void OnFrame() => Place((float)Engine.Time.Now);

    internal void Place(float t)
    {
        float a = (startAngle + speed * t) * MathF.PI / 180f;
        float h = height + bob * MathF.Sin(t * 0.21f);
        var tr = Object.Transform;
        tr.Position = target + new Vector3(MathF.Cos(a) * radius, h, MathF.Sin(a) * radius);
        tr.LookAt(target);
    }
}
