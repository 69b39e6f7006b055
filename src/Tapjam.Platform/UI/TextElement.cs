using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A line (or lines) of text in the UI font, placed inside its rectangle.</summary>
public sealed class TextElement : Graphic
{
    public string Text = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize = 28;
    public bool Bold;
    public TextAlign Align = TextAlign.Center;
    public VerticalAlign VAlign = VerticalAlign.Middle;

    Texture? _texture;

    public TextElement() => RaycastTarget = false;

    public override Texture? MainTexture => _texture;

    public override void PopulateMesh(MeshData mesh, RectF r, float ppu)
    {
        _texture = null;
        if (string.IsNullOrEmpty(Text)) return;
        var renderer = Engine.Renderer;
        float px = FontSize * ppu;
        _texture = renderer.TextTexture(Text, px, Bold);
        if (_texture is null) return;
        float w = _texture.Width / ppu, h = _texture.Height / ppu;
        float x = Align switch { TextAlign.Left => r.X, TextAlign.Right => r.XMax - w, _ => r.X + (r.Width - w) / 2 };
        float y = VAlign switch { VerticalAlign.Top => r.YMax - h, VerticalAlign.Bottom => r.Y, _ => r.Y + (r.Height - h) / 2 };
        mesh.AddQuad(new RectF(x, y, w, h), Color);
    }
}
