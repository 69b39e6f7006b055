using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.World;

/// <summary>What a surface looks like: its colour, lit by the scene's light unless it is unlit.</summary>
public sealed class Material
{
    public Color32 Color = Color32.White;
    /// <summary>Drawn in its own colour without shading (glows, floors).</summary>
    public bool Unlit;
}
