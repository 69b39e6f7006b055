using Tapjam.Platform.Core;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.World;

/// <summary>Draws its object's mesh, flat-shaded in its own material's colour, through the cameras of its scene.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh3D Mesh = Mesh3D.Cube();
    /// <summary>This renderer's own material (a clone gets a fresh one, so colours are per object).</summary>
    public Material Material = new();
    /// <summary>Lower layers are drawn first, whatever their depth (a floor under everything).</summary>
    public int Layer;
    /// <summary>Whether the ground's reflection shows it (something that leaves the ground would be mirrored far below it).</summary>
    public bool Reflected = true;

    public override void OnCreate() => World3D.Of(Object.Scene).Add(this);
    public override void OnDestroy() => World3D.Of(Object.Scene).Remove(this);
}
