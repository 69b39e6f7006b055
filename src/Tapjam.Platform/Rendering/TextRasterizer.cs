using System.Numerics;
using SkiaSharp.HarfBuzz;
using SkiaSharp;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.Rendering;

/// <summary>
/// Anti-aliased text in the UI font, drawn with SkiaSharp into white straight-alpha textures (the vertex
/// colour tints them). The font is found by family name through the system's font manager (fontconfig on
/// Linux); when none of the wanted families is there it falls back to any face the system has, and when
/// there is none at all <see cref="Available"/> is false and nothing is drawn.
/// Text the UI font draws alone (Latin, Greek, Cyrillic) is laid out glyph by glyph; anything else (a song
/// named in Japanese, Arabic or Hindi, an emoji) is cut into runs, each in a face that has its characters,
/// and shaped with HarfBuzz, so joined and reordered scripts come out right.
/// </summary>
internal sealed class TextRasterizer : IDisposable
{
    public static readonly string[] PreferredFamilies = { "DejaVu Sans", "Noto Sans", "Liberation Sans", "Arial", "Sans" };

    readonly SKTypeface? _regular;
    readonly SKTypeface? _bold;
    readonly bool _fakeBold;
    readonly FontFallback? _fallback;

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
        _fallback = new FontFallback(fm, _regular, log);
    }

    public bool Available => _regular is not null;
    public string FamilyName { get; } = "";

    internal SKFont MakeFont(float pixelSize, bool bold) => MakeFont(bold ? _bold! : _regular!, pixelSize, bold && _fakeBold);

    static SKFont MakeFont(SKTypeface face, float pixelSize, bool embolden) => new(face, pixelSize)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
        Embolden = embolden,
    };

    /// <summary>True when the UI font alone draws every character and none needs shaping: such text is
    /// laid out glyph by glyph (and may be drawn from a glyph atlas).</summary>
    public bool IsSimple(ReadOnlySpan<char> text)
    {
        if (_regular is null) return false;
        foreach (char c in text)
        {
            if (c == '\n') continue;
            // Hebrew onwards: right-to-left, joining or reordering scripts, CJK, symbols, surrogate pairs.
            if (c >= '\u0590' || !_regular.ContainsGlyph(c)) return false;
        }
        return true;
    }

    /// <summary>Pixel size of the text block: widest line by line count times the line spacing.</summary>
    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        if (!Available || string.IsNullOrEmpty(text) || pixelSize <= 0) return Vector2.Zero;
        using var font = MakeFont(pixelSize, bold);
        return MeasureWith(font, text, bold);
    }

    Vector2 MeasureWith(SKFont font, string text, bool bold)
    {
        bool simple = IsSimple(text);
        float w = 0;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var line = text.AsSpan(start, i - start);
            w = MathF.Max(w, simple ? font.MeasureText(line) : _fallback!.ShapedWidth(line.ToString(), font.Size, bold, _fakeBold, font));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(MathF.Ceiling(w), MathF.Ceiling(font.Spacing * lines));
    }

    const int pad = 2;
    const int MaxSide = 8192;

    /// <summary>The margin around a text block in its texture, in pixels.</summary>
    internal const int Pad = pad;

    /// <summary>The size of the texture <see cref="Render"/> makes for the text (its block and a small
    /// margin), found from the font's metrics without drawing; zero when it would make none.</summary>
    public Vector2 RenderedSize(string text, float pixelSize, bool bold)
    {
        if (!Available || string.IsNullOrEmpty(text) || pixelSize < 1) return Vector2.Zero;
        using var font = MakeFont(pixelSize, bold);
        return Padded(MeasureWith(font, text, bold));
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
        var size = Padded(MeasureWith(font, text, bold));
        if (size == Vector2.Zero) return null;
        int w = (int)size.X, h = (int)size.Y;
        var metrics = font.Metrics;
        bool simple = IsSimple(text);
        return Pictures.Draw(w, h, canvas =>
        {
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            float y = pad - metrics.Ascent;
            int start = 0;
            for (int i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '\n') continue;
                var line = text.Substring(start, i - start);
                if (simple) canvas.DrawText(line, pad, y, SKTextAlign.Left, font, paint);
                else _fallback!.DrawShaped(canvas, line, pad, y, font.Size, bold, _fakeBold, font, paint);
                y += font.Spacing;
                start = i + 1;
            }
        }, "text:" + text);
    }

    public void Dispose()
    {
        _fallback?.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold?.Dispose();
        _regular?.Dispose();
    }

    /// <summary>
    /// Faces for the characters the UI font lacks, found per character through the font manager
    /// (fontconfig) and kept; runs of one face shaped by HarfBuzz, one shaper per face.
    /// </summary>
    sealed class FontFallback(SKFontManager fm, SKTypeface primary, DebugLog? log) : IDisposable
    {
        readonly Dictionary<int, SKTypeface> _byCodepoint = new();
        readonly Dictionary<SKTypeface, SKShaper> _shapers = new(ReferenceEqualityComparer.Instance);
        readonly HashSet<int> _missingLogged = new();

        SKTypeface FaceFor(int codepoint)
        {
            if (primary.ContainsGlyph(codepoint) || codepoint < 0x20) return primary;
            if (_byCodepoint.TryGetValue(codepoint, out var face)) return face;
            face = fm.MatchCharacter(null, SKFontStyle.Normal, null, codepoint) ?? primary;
            if (!face.ContainsGlyph(codepoint))
            {
                if (!ReferenceEquals(face, primary)) face.Dispose();
                face = primary;
                if (_missingLogged.Count < 16 && _missingLogged.Add(codepoint))
                    log?.Write($"Text: no installed font has the character U+{codepoint:X4}");
            }
            else if (!ReferenceEquals(face, primary))
            {
                // One typeface object per family, so runs of the same face share one shaper.
                foreach (var known in _byCodepoint.Values)
                    if (known.FamilyName == face.FamilyName) { face.Dispose(); face = known; break; }
            }
            _byCodepoint[codepoint] = face;
            return face;
        }

        SKShaper ShaperFor(SKTypeface face)
        {
            if (!_shapers.TryGetValue(face, out var shaper)) _shapers[face] = shaper = new SKShaper(face);
            return shaper;
        }

        /// <summary>Calls <paramref name="run"/> for each run of one face, in the line's order.</summary>
        void Runs(string line, Action<SKTypeface, string> run)
        {
            int start = 0;
            SKTypeface? current = null;
            for (int i = 0; i < line.Length;)
            {
                int cp = CharExtensions.ConvertToUtf32Safe(line, i, out int units);
                var face = FaceFor(cp);
                // Combining marks, joiners and variation selectors stay with the run they modify.
                if (current is not null && !ReferenceEquals(face, current) && !IsAttached(cp))
                {
                    run(current, line[start..i]);
                    start = i;
                    current = face;
                }
                current ??= face;
                i += units;
            }
            if (current is not null && start < line.Length) run(current, line[start..]);
        }

        static bool IsAttached(int cp) => cp is 0x200C or 0x200D || (cp >= 0xFE00 && cp <= 0xFE0F)
            || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) is System.Globalization.UnicodeCategory.NonSpacingMark
                or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;

        public float ShapedWidth(string line, float size, bool bold, bool fakeBold, SKFont uiFont)
        {
            float w = 0;
            Runs(line, (face, text) =>
            {
                var font = ReferenceEquals(face, primary) ? uiFont : MakeFont(face, size, bold);
                try { w += ShaperFor(face).Shape(text, font).Width; }
                finally { if (!ReferenceEquals(font, uiFont)) font.Dispose(); }
            });
            return w;
        }

        public void DrawShaped(SKCanvas canvas, string line, float x, float y, float size, bool bold, bool fakeBold, SKFont uiFont, SKPaint paint)
        {
            Runs(line, (face, text) =>
            {
                var font = ReferenceEquals(face, primary) ? uiFont : MakeFont(face, size, bold);
                try
                {
                    var shaper = ShaperFor(face);
                    canvas.DrawShapedText(shaper, text, x, y, SKTextAlign.Left, font, paint);
                    x += shaper.Shape(text, font).Width;
                }
                finally { if (!ReferenceEquals(font, uiFont)) font.Dispose(); }
            });
        }

        public void Dispose()
        {
            foreach (var s in _shapers.Values) s.Dispose();
            var faces = new HashSet<SKTypeface>(_byCodepoint.Values, ReferenceEqualityComparer.Instance);
            foreach (var f in faces) if (!ReferenceEquals(f, primary)) f.Dispose();
        }
    }
}

static class CharExtensions
{
    /// <summary>The code point at <paramref name="i"/>; a lone surrogate counts as U+FFFD.</summary>
    public static int ConvertToUtf32Safe(string s, int i, out int units)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { units = 2; return char.ConvertToUtf32(s[i], s[i + 1]); }
        units = 1;
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }
}
