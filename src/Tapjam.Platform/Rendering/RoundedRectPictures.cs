using SkiaSharp;

namespace Tapjam.Platform.Rendering;

/// <summary>
/// White anti-aliased rounded rectangles, made once per size and corner radius and shared: one pixel per
/// canvas unit, large boxes at a coarser scale. A rounded shape drawn as one quad of its picture is a plain
/// copy for the renderer, where a triangle fan per corner is many times slower on the software renderer.
/// </summary>
public static class RoundedRectPictures
{
    const int MaxSide = 1024;

    static readonly Dictionary<(int, int, int), Texture> _made = new();

    /// <summary>The picture for a <paramref name="width"/> x <paramref name="height"/> box with corners of
    /// <paramref name="radius"/> (half the shorter side at most), all in canvas units.</summary>
    public static Texture For(float width, float height, float radius)
    {
        var key = ((int)MathF.Round(width), (int)MathF.Round(height), (int)MathF.Round(radius));
        lock (_made)
        {
            if (_made.TryGetValue(key, out var made)) return made;
            float scale = MathF.Min(1f, MaxSide / (float)Math.Max(1, Math.Max(key.Item1, key.Item2)));
            int w = Math.Max(2, (int)MathF.Round(key.Item1 * scale)), h = Math.Max(2, (int)MathF.Round(key.Item2 * scale));
            float r = MathF.Min(key.Item3 * scale, Math.Min(w, h) / 2f);
            made = Pictures.Draw(w, h, c =>
            {
                using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
                c.DrawRoundRect(new SKRect(0, 0, w, h), r, r, white);
            }, "rounded");
            _made[key] = made;
            return made;
        }
    }
}
