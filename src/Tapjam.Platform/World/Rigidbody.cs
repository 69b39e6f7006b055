using System.Numerics;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.World;

/// <summary>How a body's motion is tested against colliders.</summary>
public enum CollisionDetection
{
    /// <summary>Only where the body ends each step: a fast or thin obstacle can be passed through.</summary>
    Discrete,
    /// <summary>Swept against colliders that stand still; a moving one is tested like <see cref="Discrete"/>.</summary>
    Continuous,
    /// <summary>Swept against still and moving colliders alike.</summary>
    ContinuousDynamic,
}

[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
}

/// <summary>
/// A physics body: falls under gravity and is stopped (or carried) by the colliders of its scene. Its extent
/// is the <see cref="BoxCollider"/> on its own object. Rotation is left as it is: no torque acts on it.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity;
    public bool UseGravity = true;
    public BodyConstraints Constraints;
    public CollisionDetection CollisionDetection = CollisionDetection.Discrete;
    /// <summary>Kinetic energy per unit of mass below which the body falls asleep; 0 keeps it awake for good.</summary>
    public float SleepThreshold = 0.005f;

    internal int QuietSteps;

    /// <summary>A sleeping body does not move until <see cref="WakeUp"/> is called or its velocity is set through it.</summary>
    public bool IsSleeping { get; internal set; }
    public void WakeUp() { IsSleeping = false; QuietSteps = 0; }

    public override void OnCreate() => World3D.Of(Object.Scene).Physics.Add(this);
    public override void OnDestroy() => World3D.Of(Object.Scene).Physics.Remove(this);

    /// <summary>The physics of a scene steps once per frame, when the first live body gets its frame step.</summary>
    public override void OnFrame() => World3D.Of(Object.Scene).Physics.StepFrame(Engine.Time.FrameCount, Engine.Time.DeltaTime);
}
