using SkiaSharp;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.Tests;

/// <summary>Names the UI font cannot draw alone: other scripts in a face that has them, shaped.</summary>
public class TextFallbackTests
{
    static byte[] Alpha(Texture t) => Enumerable.Range(0, t.Width * t.Height).Select(i => t.Pixels[i * 4 + 3]).ToArray();

    /// <summary>The same text drawn by the UI font alone, unshaped: what a plain draw shows (boxes for
    /// characters it lacks, unjoined letters).</summary>
    static Texture Plain(string text, float px, int width, int height)
    {
        using var face = SKFontManager.Default.MatchFamily("DejaVu Sans", SKFontStyle.Normal);
        using var font = new SKFont(face, px) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
        return Pictures.Draw(width, height, c =>
        {
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawText(text, 2, 2 - font.Metrics.Ascent, SKTextAlign.Left, font, paint);
        });
    }

    static bool SomeFontHas(int codepoint)
    {
        using var face = SKFontManager.Default.MatchCharacter(codepoint);
        return face is not null && face.ContainsGlyph(codepoint);
    }

    [SkippableTheory]
    [InlineData("東京の夜", 0x6771)]      // Japanese (CJK fallback face)
    [InlineData("नमस्ते दुनिया", 0x0928)]  // Devanagari: conjuncts and reordered vowel signs
    [InlineData("سلام عليكم", 0x0633)]    // Arabic: joined letters, right to left
    public void AScriptTheUiFontCannotDrawAloneIsDrawnWithGlyphsNotBoxes(string text, int sample)
    {
        Skip.IfNot(SomeFontHas(sample), $"no installed font has U+{sample:X4} (Debian: fonts-droid-fallback, fonts-lohit-deva)");
        var log = new DebugLog(null, toStderr: false);
        using var text2 = new TextRasterizer(log);
        Assert.False(text2.IsSimple(text));
        var drawn = text2.Render(text, 40, bold: false)!;
        Assert.Equal(new System.Numerics.Vector2(drawn.Width, drawn.Height), text2.RenderedSize(text, 40, bold: false));
        var plain = Plain(text, 40, drawn.Width, drawn.Height);
        var a = Alpha(drawn);
        Assert.Contains(a, v => v > 128);
        // Boxes or unjoined letters would give the plain picture's pixels.
        int differing = a.Zip(Alpha(plain)).Count(p => Math.Abs(p.First - p.Second) > 64);
        Assert.True(differing > a.Length / 50, $"{differing} of {a.Length} pixels differ from the plain draw");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Text: no installed font has", StringComparison.Ordinal));
    }

    [Fact]
    public void LatinTextKeepsItsPlainPictureAndMixedTextKeepsItsLatinPart()
    {
        using var text = new TextRasterizer(null);
        Assert.True(text.IsSimple("Coral Static - Neon Tide 1:23"));
        var drawn = text.Render("Neon Tide", 30, false)!;
        Assert.Equal(Alpha(Plain("Neon Tide", 30, drawn.Width, drawn.Height)), Alpha(drawn));
        // A name with one foreign word is wider than its Latin part alone, never narrower.
        if (SomeFontHas(0x6771))
            Assert.True(text.Measure("Neon 東京", 30, false).X > text.Measure("Neon ", 30, false).X + 30);
    }

    [Fact]
    public void ACharacterNoFontHasIsLoggedOnceAndDrawnAsTheUiFontsBox()
    {
        var log = new DebugLog(null, toStderr: false);
        using var text = new TextRasterizer(log);
        // A private-use character: no font on a plain system has it.
        Assert.NotNull(text.Render("a\uE123b\uE123", 30, false));
        Assert.NotNull(text.Render("\uE123", 30, false));
        Assert.Single(log.Lines, l => l == "Text: no installed font has the character U+E123");
        // A lone surrogate is not a crash.
        Assert.NotNull(text.Render("x\uD800y", 30, false));
    }
}
