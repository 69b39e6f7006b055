using System.Numerics;
using SkiaSharp;

namespace Tapjam.Platform.Rendering;

/// <summary>One glyph of a laid-out text: its rectangle in pixels from the text block's top-left (y down)
/// and where it is cut from the atlas picture (texture coordinates, v down).</summary>
public readonly record struct GlyphQuad(float X, float Y, float Width, float Height, float U0, float V0, float U1, float V1);

/// <summary>
/// The UI font's glyphs at one size and weight, drawn into one picture the first time each is needed. A
/// text that changes while it is shown (a clock, the tempo, a hint) is laid out as quads cut from it, so a
/// new text costs neither a drawing nor an allocation once its characters have been seen. Only simple text
/// (see <see cref="TextRasterizer.IsSimple"/>) is laid out here; the block matches what
/// <see cref="TextRasterizer.Render"/> would make, so a text looks and sits the same either way.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    readonly struct Glyph(float advance, int left, int top, int width, int height, int x, int y)
    {
        public readonly float Advance = advance;
        public readonly int Left = left, Top = top, Width = width, Height = height, X = x, Y = y;
    }

    readonly TextRasterizer _text;
    readonly SKFont _font;
    readonly SKSurface _surface;
    readonly SKPaint _paint = new() { Color = SKColors.White, IsAntialias = true };
    readonly Dictionary<char, Glyph> _glyphs = new();
    readonly float _ascent, _spacing;
    int _shelfX = 1, _shelfY = 1, _shelfHeight;
    bool _full;

    public GlyphAtlas(TextRasterizer text, float pixelSize, bool bold)
    {
        _text = text;
        _font = text.MakeFont(pixelSize, bold);
        _ascent = _font.Metrics.Ascent;
        _spacing = _font.Spacing;
        // Room for a few hundred glyphs: every printable ASCII character fits several times over.
        int side = 256;
        while (side < 2048 && side * side < 300 * (pixelSize + 4) * (pixelSize * 1.4f + 4)) side *= 2;
        var pixels = GC.AllocateArray<byte>(side * side * 4, pinned: true);
        Page = new Texture(side, side, pixels, $"glyphs:{pixelSize}{(bold ? "b" : "")}");
        unsafe
        {
            fixed (byte* p = pixels)
                _surface = SKSurface.Create(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul), (nint)p, side * 4)!;
        }
        _surface.Canvas.Clear(SKColors.Transparent);
    }

    /// <summary>The picture the glyphs are cut from; its pixels change (and its revision moves) as glyphs are added.</summary>
    public Texture Page { get; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>
    /// Lays the text out into <paramref name="quads"/> (cleared first) and gives the size of its block;
    /// false when the text is not simple or the atlas has no room left (draw it as a whole picture then).
    /// Allocates nothing once the text's characters are in the atlas.
    /// </summary>
    public bool Layout(string text, List<GlyphQuad> quads, out Vector2 size)
    {
        quads.Clear();
        size = Vector2.Zero;
        if (string.IsNullOrEmpty(text) || !_text.IsSimple(text)) return false;
        float inv = 1f / Page.Width;
        float widest = 0;
        int lines = 1;
        float pen = TextRasterizer.Pad;
        float baseline = MathF.Round(TextRasterizer.Pad - _ascent);
        bool added = false;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                // The block's width comes from the font's measure, as for a whole picture.
                widest = MathF.Max(widest, _font.MeasureText(text.AsSpan(start, i - start)));
                if (i == text.Length) break;
                lines++;
                pen = TextRasterizer.Pad;
                baseline = MathF.Round(TextRasterizer.Pad - _ascent + _spacing * (lines - 1));
                start = i + 1;
                continue;
            }
            if (!_glyphs.TryGetValue(text[i], out var g))
            {
                if (!Add(text[i], out g)) { quads.Clear(); return false; }
                added = true;
            }
            if (g.Width > 0)
            {
                float x = MathF.Round(pen) + g.Left, y = baseline + g.Top;
                quads.Add(new GlyphQuad(x, y, g.Width, g.Height, g.X * inv, g.Y * inv, (g.X + g.Width) * inv, (g.Y + g.Height) * inv));
            }
            pen += g.Advance;
        }
        if (added) Page.MarkChanged();
        size = new Vector2((int)MathF.Ceiling(widest) + TextRasterizer.Pad * 2, (int)MathF.Ceiling(_spacing * lines) + TextRasterizer.Pad * 2);
        return true;
    }

    bool Add(char c, out Glyph glyph)
    {
        glyph = default;
        if (_full) return false;
        Span<char> one = stackalloc char[1];
        one[0] = c;
        float advance = _font.MeasureText(one, out var ink);
        if (ink.Width <= 0 || ink.Height <= 0)
        {
            glyph = new Glyph(advance, 0, 0, 0, 0, 0, 0);
            _glyphs[c] = glyph;
            return true;
        }
        // A pixel of margin all round, so neighbours never bleed into each other when filtered.
        int left = (int)MathF.Floor(ink.Left) - 1, top = (int)MathF.Floor(ink.Top) - 1;
        int w = (int)MathF.Ceiling(ink.Right) + 1 - left, h = (int)MathF.Ceiling(ink.Bottom) + 1 - top;
        int side = Page.Width;
        if (_shelfX + w + 1 > side) { _shelfX = 1; _shelfY += _shelfHeight + 1; _shelfHeight = 0; }
        if (w + 2 > side || _shelfY + h + 1 > side) { _full = true; return false; }
        int x = _shelfX, y = _shelfY;
        _shelfX += w + 1;
        _shelfHeight = Math.Max(_shelfHeight, h);

        var canvas = _surface.Canvas;
        canvas.Save();
        canvas.ClipRect(new SKRect(x, y, x + w, y + h));
        canvas.DrawText(c.ToString(), x - left, y - top, SKTextAlign.Left, _font, _paint);
        canvas.Restore();
        _surface.Flush();
        // Skia drew premultiplied white; our pictures keep straight alpha, and white stays white.
        var px = Page.Pixels;
        for (int row = y; row < y + h; row++)
            for (int col = x; col < x + w; col++)
            {
                int k = (row * side + col) * 4;
                if (px[k + 3] != 0) { px[k] = 255; px[k + 1] = 255; px[k + 2] = 255; }
            }
        glyph = new Glyph(advance, left, top, w, h, x, y);
        _glyphs[c] = glyph;
        return true;
    }

    public void Dispose()
    {
        _surface.Dispose();
        _paint.Dispose();
        _font.Dispose();
    }
}
