using SkiaSharp;

namespace Tapjam.Platform.Rendering;

/// <summary>Pictures drawn by code with SkiaSharp (anti-aliased shapes, gradients, text) into a <see cref="Texture"/>.</summary>
public static class Pictures
{
    /// <summary>Draws into a transparent <paramref name="width"/> x <paramref name="height"/> canvas and returns the straight-alpha pixels.</summary>
    public static Texture Draw(int width, int height, Action<SKCanvas> draw, string name = "")
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Skia draws straight into the texture's own pixels (no second buffer, no copy), premultiplied.
        var px = new byte[width * height * 4];
        unsafe
        {
            fixed (byte* p = px)
            {
                using var surface = SKSurface.Create(info, (nint)p, width * 4);
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                draw(canvas);
                canvas.Flush();
            }
        }
        Unpremultiply(px);
        return new Texture(width, height, px, name);
    }

    /// <summary>
    /// Premultiplied RGBA to straight alpha, in place: opaque and empty pixels (most of any picture) stay as
    /// they are; the rest have each colour divided by their alpha, rounded to nearest.
    /// </summary>
    internal static void Unpremultiply(Span<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            int a = rgba[i];
            if (a == 255 || a == 0) continue;
            int half = a / 2;
            for (int c = i - 3; c < i; c++) rgba[c] = (byte)Math.Min(255, (rgba[c] * 255 + half) / a);
        }
    }

    /// <summary>Writes straight-alpha RGBA pixels as a PNG file.</summary>
    public static void SavePng(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        rgba.CopyTo(bitmap.GetPixelSpan());
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        Storage.AtomicFile.WriteAllBytes(path, data.ToArray());
    }

    public static SKColor Sk(Color32 c) => new(c.R, c.G, c.B, c.A);
}
