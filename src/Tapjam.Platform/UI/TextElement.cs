using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

internal enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A line (or lines) of text in the UI font, placed inside its rectangle.</summary>
public sealed class TextElement : Graphic
{
    public string Text = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize = 28;
    public bool Bold;
    public TextAlign Align = TextAlign.Center;
    internal VerticalAlign VAlign = VerticalAlign.Middle;

    Texture? _texture;
    readonly List<GlyphQuad> _glyphs = new();
    string? _shown;
    bool _changes;

    public TextElement() => RaycastTarget = false;

    public override Texture? MainTexture => _texture;

    /// <summary>The screen's texts are drawn ahead, all at once, while the screen gets ready for its first frame.</summary>
    public override void OnSceneStart()
    {
        if (!string.IsNullOrEmpty(Text) && LayoutRect.CanvasOf(Object) is { } canvas)
            Engine.Renderer.PrepareText(Text, FontSize * canvas.ScaleFactor, Bold);
    }

    public override void PopulateMesh(MeshData mesh, RectF r, float ppu)
    {
        _texture = null;
        if (string.IsNullOrEmpty(Text)) return;
        var renderer = Engine.Renderer;
        float px = FontSize * ppu;
        // A text that has changed once (a clock, the tempo, a hint) will change again: it is cut from the
        // glyph atlas from then on, so each new text costs no picture of its own. Texts that stay as they
        // are drawn whole, once.
        if (_shown is not null && !ReferenceEquals(_shown, Text) && _shown != Text) _changes = true;
        _shown = Text;
        if (_changes && renderer.LayoutText(Text, px, Bold, _glyphs, out var atlas, out var block))
        {
            _texture = atlas;
            float bw = block.X / ppu, bh = block.Y / ppu;
            float bx = Align switch { TextAlign.Left => r.X, TextAlign.Right => r.XMax - bw, _ => r.X + (r.Width - bw) / 2 };
            float by = VAlign switch { VerticalAlign.Top => r.YMax - bh, VerticalAlign.Bottom => r.Y, _ => r.Y + (r.Height - bh) / 2 };
            float top = by + bh;
            for (int i = 0; i < _glyphs.Count; i++)
            {
                var q = _glyphs[i];
                mesh.AddQuad(new RectF(bx + q.X / ppu, top - (q.Y + q.Height) / ppu, q.Width / ppu, q.Height / ppu), Color, q.U0, q.V1, q.U1, q.V0);
            }
            return;
        }
        _texture = renderer.TextTexture(Text, px, Bold);
        if (_texture is null) return;
        float w = _texture.Width / ppu, h = _texture.Height / ppu;
        float x = Align switch { TextAlign.Left => r.X, TextAlign.Right => r.XMax - w, _ => r.X + (r.Width - w) / 2 };
        float y = VAlign switch { VerticalAlign.Top => r.YMax - h, VerticalAlign.Bottom => r.Y, _ => r.Y + (r.Height - h) / 2 };
        mesh.AddQuad(new RectF(x, y, w, h), Color);
    }
}
