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
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        // Skia draws premultiplied; our textures keep straight alpha, so read the pixels back converted.
        var px = new byte[width * height * 4];
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = px) surface.ReadPixels(straight, (nint)p, width * 4, 0, 0);
        }
        return new Texture(width, height, px, name);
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
