using SkiaSharp;

namespace Tapjam.IconArt;

/// <summary>
/// Draws the application icon: a row of drum pads over a piano octave on the home menu's dark backdrop,
/// in the drum card's warm and the piano card's cool colours. Writes the scalable SVG and the PNG sizes
/// the launcher entry uses into packaging/icons (run: dotnet run --project tools/IconArt -- packaging/icons).
/// </summary>
public static class Program
{
    public static readonly int[] Sizes = [48, 128, 256];
    const float Unit = 256;

    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : Path.Combine("packaging", "icons");
        foreach (var size in Sizes)
        {
            var file = Path.Combine(root, "hicolor", $"{size}x{size}", "apps", "tapjam.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.Scale(size / Unit);
            Draw(surface.Canvas);
            using var image = surface.Snapshot();
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            using (var fs = File.Create(file)) png.SaveTo(fs);
            Console.WriteLine(file);
        }
        var svg = Path.Combine(root, "hicolor", "scalable", "apps", "tapjam.svg");
        Directory.CreateDirectory(Path.GetDirectoryName(svg)!);
        using (var fs = File.Create(svg))
        {
            using var canvas = SKSvgCanvas.Create(new SKRect(0, 0, Unit, Unit), fs);
            Draw(canvas);
        }
        Console.WriteLine(svg);
        return 0;
    }

    static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    static SKShader Vertical(float top, float bottom, uint from, uint to)
        => SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [Hex(from), Hex(to)], SKShaderTileMode.Clamp);

    /// <summary>The icon in a 256 x 256 box.</summary>
    public static void Draw(SKCanvas c)
    {
        using var paint = new SKPaint { IsAntialias = true };

        // The backdrop: a rounded square, as the home menu's background.
        var face = new SKRect(12, 12, 244, 244);
        paint.Shader = Vertical(face.Top, face.Bottom, 0x2A2F4E, 0x0E1120);
        c.DrawRoundRect(face, 52, 52, paint);

        // Three pads, the middle one lit, in the drum card's colours.
        const float padTop = 40, padSize = 56, gap = 12;
        float left = 128 - (3 * padSize + 2 * gap) / 2;
        for (int i = 0; i < 3; i++)
        {
            var pad = SKRect.Create(left + i * (padSize + gap), padTop, padSize, padSize);
            paint.Shader = i == 1 ? Vertical(pad.Top, pad.Bottom, 0xFFD08A, 0xFF7A59) : Vertical(pad.Top, pad.Bottom, 0xFF7A59, 0xE0337A);
            c.DrawRoundRect(pad, 12, 12, paint);
        }

        // A piano octave's first keys under a strip in the piano card's colours.
        var keys = new SKRect(36, 118, 220, 216);
        paint.Shader = Vertical(keys.Top, keys.Bottom, 0x4FD1E8, 0x5B5BF0);
        c.DrawRoundRect(keys, 14, 14, paint);
        paint.Shader = null;
        const int whites = 4;
        float inner = keys.Width - 16, keyW = (inner - (whites - 1) * 4) / whites;
        for (int i = 0; i < whites; i++)
        {
            paint.Color = new SKColor(0xF4, 0xF6, 0xFB);
            c.DrawRoundRect(SKRect.Create(keys.Left + 8 + i * (keyW + 4), keys.Top + 14, keyW, keys.Height - 22), 6, 6, paint);
        }
        paint.Color = Hex(0x151829);
        for (int i = 1; i < whites; i++)
        {
            float x = keys.Left + 8 + i * (keyW + 4) - 2;
            c.DrawRoundRect(SKRect.Create(x - 11, keys.Top + 14, 22, 46), 4, 4, paint);
        }
    }
}
