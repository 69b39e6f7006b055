/*
 * Tests GlyphAtlas, which lays a text out as quads cut from one shared page of glyph pictures.
 * Layout fills the quad list and reports the size, or returns false when the text must be drawn
 * another way or the page is full. TextRasterizer supplies the glyphs and serves as the reference
 * for sizes, and the page's Revision shows whether its pixels changed.
 */
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests;

public class GlyphAtlasTests
{
    [Theory]
    [InlineData("0:07", 26f, false)]
    [InlineData("Tempo 120 BPM", 30f, true)]
    [InlineData("Play\nPause", 22f, false)]
    public void ALaidOutTextTakesTheBlockItsWholePictureWould(string s, float px, bool bold)
    {
        using var text = new TextRasterizer(null);
        using var atlas = new GlyphAtlas(text, px, bold);
        var quads = new List<GlyphQuad>();
        Assert.True(atlas.Layout(s, quads, out var size));
        Assert.Equal(text.RenderedSize(s, px, bold), size);
        // Spaces and line breaks take up room but get no quad: "Play\nPause" has ten characters
        // and nine quads.
        Assert.Equal(s.Count(c => c is not (' ' or '\n')), quads.Count);
        foreach (var q in quads)
        {
            // Every glyph inside its block, cut from inside the page.
            Assert.InRange(q.X, 0, size.X);
            Assert.InRange(q.Y + q.Height, 0, size.Y + 1);
            Assert.InRange(q.U1, q.U0, 1);
            Assert.InRange(q.V1, q.V0, 1);
        }
    }

    [Fact]
    public void ANewTextOfKnownCharactersAllocatesNothingAndLeavesThePageAsItWas()
    {
        using var text = new TextRasterizer(null);
        using var atlas = new GlyphAtlas(text, 24, false);
        var quads = new List<GlyphQuad>(64);
        // Puts all the characters a clock needs on the page first, so the measured calls find each
        // glyph there.
        Assert.True(atlas.Layout("0123456789:", quads, out _));
        int revision = atlas.Page.Revision;
        // The strings are built ahead, because formatting them inside the measured call would
        // count as allocation. Each call uses up one, so 600 is also the limit on calls.
        var clocks = Enumerable.Range(0, 600).Select(s => $"{s / 60}:{s % 60:00}").ToArray();
        atlas.Layout(clocks[0], quads, out _);
        int next = 0;
        Assert.Equal(0, SteadyAllocations.Of(() => Assert.True(atlas.Layout(clocks[next++], quads, out _))));
        Assert.Equal(revision, atlas.Page.Revision);
        // Ten digits and the colon; a repeated character must not be added again.
        Assert.Equal(11, atlas.GlyphCount);
    }

    [Fact]
    public void GlyphsAreWhiteWithSoftEdgesAndNewOnesMarkThePageChanged()
    {
        using var text = new TextRasterizer(null);
        using var atlas = new GlyphAtlas(text, 40, false);
        var quads = new List<GlyphQuad>();
        int revision = atlas.Page.Revision;
        Assert.True(atlas.Layout("Ag", quads, out _));
        Assert.NotEqual(revision, atlas.Page.Revision);
        var px = atlas.Page.Pixels;
        // Four bytes a pixel, with alpha last.
        var alphas = Enumerable.Range(0, px.Length / 4).Select(i => px[i * 4 + 3]).ToArray();
        Assert.Contains(alphas, a => a == 255);
        Assert.Contains(alphas, a => a is > 0 and < 255);
        // Colour stays at full white even under partial alpha, so it is not premultiplied: an edge
        // pixel with alpha 128 still has 255 in its first byte. Fully transparent pixels are not
        // checked.
        for (int i = 0; i < alphas.Length; i++)
            if (alphas[i] > 0) Assert.Equal(255, px[i * 4]);
    }

    /// <summary>
    /// A refusal must leave no partial quads behind, or a caller drawing the whole picture instead
    /// would also draw stray glyphs.
    /// </summary>
    [Theory]
    [InlineData("東京")]
    [InlineData("سلام")]
    [InlineData("\uE123")]
    public void TextThatNeedsAnotherFaceOrShapingIsLeftToTheWholePicture(string s)
    {
        using var text = new TextRasterizer(null);
        using var atlas = new GlyphAtlas(text, 24, false);
        var quads = new List<GlyphQuad>();
        Assert.False(atlas.Layout(s, quads, out _));
        Assert.Empty(quads);
    }

    [Fact]
    public void AFullPageSaysSoInsteadOfDrawingOutsideIt()
    {
        using var text = new TextRasterizer(null);
        using var atlas = new GlyphAtlas(text, 150, false);
        var quads = new List<GlyphQuad>();
        // Keeping only simple characters means a refusal in the loop comes from lack of space, not
        // from the kind of character.
        var all = Enumerable.Range(0x21, 0x24F - 0x21).Select(c => (char)c).Where(c => text.IsSimple(c.ToString())).ToArray();
        bool refused = false;
        // The |= operator does not short-circuit, so Layout is still called for the characters
        // after the first refusal.
        foreach (var c in all) refused |= !atlas.Layout(c.ToString(), quads, out _);
        Assert.True(refused);
        Assert.InRange(atlas.GlyphCount, 50, all.Length);
    }
}
