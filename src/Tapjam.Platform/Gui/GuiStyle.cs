using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.Gui;

/// <summary>Look of an immediate-mode control: a background texture and a fixed size (0: from the rectangle).</summary>
public sealed class GuiStyle
{
    public Texture? Normal;
    public Texture? Active;
    public float FixedWidth;
    public float FixedHeight;
    /// <summary>A new blank style: no background, no text.</summary>
    public static GuiStyle None => new();
}
