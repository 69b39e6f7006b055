/*
 * Checks the conversion from premultiplied to straight alpha, first on raw bytes with Skia as the
 * reference and then on a small picture drawn through Pictures.Draw.
 */
using SkiaSharp;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.Tests;

public class PicturesTests
{
    [Fact]
    public void UnpremultiplyingInPlaceAgreesWithSkiaForEveryAlphaAndColour()
    {
        // Every premultiplied (colour, alpha) pair, one pixel each.
        var premul = new List<byte>();
        // A premultiplied colour cannot exceed its alpha, so c stops at a; that makes 1 + 2 + ...
        // + 256 = 32896 pixels.
        for (int a = 0; a < 256; a++)
            for (int c = 0; c <= a; c++) premul.AddRange([(byte)c, (byte)(a - c), (byte)(c / 2), (byte)a]);
        var ours = premul.ToArray();
        Pictures.Unpremultiply(ours);

        var skia = new byte[ours.Length];
        var info = new SKImageInfo(ours.Length / 4, 1, SKColorType.Rgba8888, SKAlphaType.Premul);
        unsafe
        {
            // Skia gets a new copy of the premultiplied bytes, since ours was overwritten in
            // place. Both arrays must stay pinned while the raw pointers are in use.
            fixed (byte* src = premul.ToArray())
            fixed (byte* dst = skia)
            {
                using var pixmap = new SKPixmap(info, (nint)src, ours.Length);
                Assert.True(pixmap.ReadPixels(info.WithAlphaType(SKAlphaType.Unpremul), (nint)dst, ours.Length, 0, 0));
            }
        }
        // A difference of 1 is allowed for rounding.
        for (int i = 0; i < ours.Length; i++)
            Assert.True(Math.Abs(ours[i] - skia[i]) <= 1, $"byte {i % 4} of pixel {i / 4}: {ours[i]} against Skia's {skia[i]}");
    }

    [Fact]
    public void APictureComesBackInStraightAlpha()
    {
        var t = Pictures.Draw(4, 2, c =>
        {
            using var half = new SKPaint { Color = new SKColor(255, 40, 0, 128) };
            c.DrawRect(0, 0, 2, 2, half);
            using var solid = new SKPaint { Color = new SKColor(10, 20, 30, 255) };
            c.DrawRect(2, 0, 1, 2, solid);
        });
        // At alpha 128 the 40 is stored as 20 and comes back as 20 * 255 / 128 = 39.8, rounded to
        // 40.
        Assert.Equal(new byte[] { 255, 40, 0, 128 }, t.Pixels[0..4]);
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, t.Pixels[8..12]);
        // Pixel 3 was not drawn on and stays fully transparent.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, t.Pixels[12..16]);
    }
}
