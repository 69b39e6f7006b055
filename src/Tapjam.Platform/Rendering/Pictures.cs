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
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        var px = bitmap.Bytes; // a copy we own
        Unpremultiply(px);
        return new Texture(width, height, px, name);
    }

    /// <summary>Skia draws premultiplied; our textures keep straight alpha.</summary>
    static void Unpremultiply(byte[] px)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 0 || a == 255) continue;
            px[i] = (byte)Math.Min(255, px[i] * 255 / a);
            px[i + 1] = (byte)Math.Min(255, px[i + 1] * 255 / a);
            px[i + 2] = (byte)Math.Min(255, px[i + 2] * 255 / a);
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
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Storage.AtomicFile.WriteAllBytes(path, data.ToArray());
    }

    public static SKColor Sk(Color32 c) => new(c.R, c.G, c.B, c.A);
}
