using System.Numerics;
using SkiaSharp;

namespace Tapjam.Platform.Rendering;

/// <summary>
/// Anti-aliased text in the UI font, drawn with SkiaSharp into white straight-alpha textures (the vertex
/// colour tints them). The font is found by family name through the system's font manager (fontconfig on
/// Linux); when none of the wanted families is there it falls back to any face the system has, and when
/// there is none at all <see cref="Available"/> is false and nothing is drawn.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    public static readonly string[] PreferredFamilies = { "DejaVu Sans", "Noto Sans", "Liberation Sans", "Arial", "Sans" };

    readonly SKTypeface? _regular;
    readonly SKTypeface? _bold;
    readonly bool _fakeBold;

    public TextRasterizer(DebugLog? log, IReadOnlyList<string>? families = null)
    {
        var fm = SKFontManager.Default;
        foreach (var family in families ?? PreferredFamilies)
        {
            var face = fm.MatchFamily(family, SKFontStyle.Normal);
            if (face is null) continue;
            // fontconfig substitutes some face for any name; keep looking unless it is the one we asked for.
            if (!string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase)) { face.Dispose(); continue; }
            _regular = face;
            break;
        }
        if (_regular is null)
        {
            var any = fm.MatchFamily(null, SKFontStyle.Normal) ?? SKTypeface.Default;
            if (any is not null && any.GlyphCount > 0)
            {
                _regular = any;
                log?.Write($"Text: none of the fonts {string.Join(", ", families ?? PreferredFamilies)} is installed; using '{any.FamilyName}'");
            }
            else
            {
                log?.Write("Text: no font found on this system; texts are not drawn (install fonts-dejavu-core)");
                return;
            }
        }
        _bold = fm.MatchFamily(_regular.FamilyName, SKFontStyle.Bold);
        if (_bold is null || _bold.FontStyle.Weight < (int)SKFontStyleWeight.SemiBold) { _bold = _regular; _fakeBold = true; }
        FamilyName = _regular.FamilyName;
    }

    public bool Available => _regular is not null;
    public string FamilyName { get; } = "";

    SKFont MakeFont(float pixelSize, bool bold)
    {
        var font = new SKFont(bold ? _bold! : _regular!, pixelSize)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.Slight,
            Embolden = bold && _fakeBold,
        };
        return font;
    }

    /// <summary>Pixel size of the text block: widest line by line count times the line spacing.</summary>
    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        if (!Available || string.IsNullOrEmpty(text) || pixelSize <= 0) return Vector2.Zero;
        using var font = MakeFont(pixelSize, bold);
        return MeasureWith(font, text);
    }

    static Vector2 MeasureWith(SKFont font, string text)
    {
        float w = 0;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            w = MathF.Max(w, font.MeasureText(text.AsSpan(start, i - start)));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(MathF.Ceiling(w), MathF.Ceiling(font.Spacing * lines));
    }

    const int pad = 2;
    const int MaxSide = 8192;

    /// <summary>The size of the texture <see cref="Render"/> makes for the text (its block and a small
    /// margin), found from the font's metrics without drawing; zero when it would make none.</summary>
    public Vector2 RenderedSize(string text, float pixelSize, bool bold)
    {
        if (!Available || string.IsNullOrEmpty(text) || pixelSize < 1) return Vector2.Zero;
        using var font = MakeFont(pixelSize, bold);
        return Padded(MeasureWith(font, text));
    }

    static Vector2 Padded(Vector2 block)
    {
        int w = (int)block.X + pad * 2, h = (int)block.Y + pad * 2;
        return w > MaxSide || h > MaxSide ? Vector2.Zero : new Vector2(w, h);
    }

    /// <summary>A new texture holding the text, or null when there is no font or nothing to draw.</summary>
    public Texture? Render(string text, float pixelSize, bool bold)
    {
        if (!Available || string.IsNullOrEmpty(text) || pixelSize < 1) return null;
        using var font = MakeFont(pixelSize, bold);
        var size = Padded(MeasureWith(font, text));
        if (size == Vector2.Zero) return null;
        int w = (int)size.X, h = (int)size.Y;
        var metrics = font.Metrics;
        return Pictures.Draw(w, h, canvas =>
        {
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            float y = pad - metrics.Ascent;
            int start = 0;
            for (int i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '\n') continue;
                var line = text.Substring(start, i - start);
                canvas.DrawText(line, pad, y, SKTextAlign.Left, font, paint);
                y += font.Spacing;
                start = i + 1;
            }
        }, "text:" + text);
    }

    public void Dispose()
    {
        if (!ReferenceEquals(_bold, _regular)) _bold?.Dispose();
        _regular?.Dispose();
    }
}
