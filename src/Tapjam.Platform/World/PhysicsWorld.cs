namespace Tapjam.Platform.World;

/// <summary>Placeholder, filled in next.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene scene) { }
}
