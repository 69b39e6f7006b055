using Tapjam.Platform.Core;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

/// <summary>A drawn UI element: builds its mesh in its own space; the UI system applies mesh modifiers,
/// fade-group alpha and the canvas scale, then draws it.</summary>
public abstract class Graphic : Component
{
    public Color32 Color = Color32.White;
    /// <summary>Multiplies the finished mesh's colours when it is drawn, after the mesh modifiers ran, so a
    /// pressed button's tint also shows on an element whose colours a modifier rewrites.</summary>
    public Color32 Tint = Color32.White;
    /// <summary>Takes part in hit testing (pointer events).</summary>
    public bool RaycastTarget = true;

    /// <summary>The texture the mesh samples (null: vertex colours only).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Fills <paramref name="mesh"/> for the local rectangle <paramref name="r"/> (relative to the pivot), at <paramref name="ppu"/> pixels per unit.</summary>
    public abstract void PopulateMesh(MeshData mesh, RectF r, float ppu);
}
