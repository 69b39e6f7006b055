/*
 * Checks the text rasterizer through the textures and sizes it returns. Render makes a picture,
 * Measure gives the text's own extent, and RenderedSize must agree with Render without drawing.
 * The cases cover the default face, the fallback when a requested family is missing, stacked
 * lines, and input too small to draw.
 */
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.Tests;

public class TextRasterizerTests
{
    [Fact]
    public void TextIsDrawnWhiteWithSoftEdgesInTheSystemsDejaVuSans()
    {
        var log = new DebugLog(null, toStderr: false);
        using var text = new TextRasterizer(log);
        Assert.Equal("DejaVu Sans", text.FamilyName);
        var t = text.Render("Tapjam", 40, bold: true)!;
        var size = text.Measure("Tapjam", 40, bold: true);
        // The texture is the measured size cut to whole pixels plus 4 each way, which leaves a
        // margin around the glyphs.
        Assert.Equal(((int)size.X + 4, (int)size.Y + 4), (t.Width, t.Height));
        // Measuring for layout tells the texture's size without drawing it.
        Assert.Equal(new System.Numerics.Vector2(t.Width, t.Height), text.RenderedSize("Tapjam", 40, bold: true));
        // Repeats the size check with a line break, where height comes from two lines and width
        // from the longer one.
        var two = text.Render("Play\nPause", 30, bold: false)!;
        Assert.Equal(new System.Numerics.Vector2(two.Width, two.Height), text.RenderedSize("Play\nPause", 30, bold: false));
        // Pixels take four bytes, with alpha as the last.
        var alphas = Enumerable.Range(0, t.Width * t.Height).Select(i => t.Pixels[i * 4 + 3]).ToArray();
        Assert.Contains(alphas, a => a == 255);
        Assert.Contains(alphas, a => a is > 0 and < 255); // anti-aliased
        for (int i = 0; i < alphas.Length; i++)
            if (alphas[i] > 0) Assert.Equal(255, t.Pixels[i * 4]); // white, so the vertex colour tints it
    }

    [Fact]
    public void AMissingFamilyFallsBackToAnInstalledFaceAndSaysSo()
    {
        var log = new DebugLog(null, toStderr: false);
        using var text = new TextRasterizer(log, new[] { "No Such Family Anywhere" });
        Assert.True(text.Available);
        Assert.NotNull(text.Render("a", 20, bold: false));
        Assert.Contains(log.Lines, l => l.StartsWith("Text: none of the fonts No Such Family Anywhere is installed; using '", StringComparison.Ordinal));
    }

    [Fact]
    public void LinesStackAndEmptyTextDrawsNothing()
    {
        using var text = new TextRasterizer(null);
        var one = text.Measure("Play", 30, false);
        var two = text.Measure("Play\nPause", 30, false);
        // The 1 leaves slack for rounding in the line height.
        Assert.True(two.Y >= 2 * one.Y - 1);
        Assert.True(two.X > one.X);
        Assert.Null(text.Render("", 30, false));
        // A size of half a pixel gives null, as empty text does, so callers must handle a missing
        // texture.
        Assert.Null(text.Render("x", 0.5f, false));
        Assert.Equal(System.Numerics.Vector2.Zero, text.RenderedSize("", 30, false));
    }
}
