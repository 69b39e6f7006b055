using SkiaSharp;

namespace Tapjam.Platform.Rendering;

/// <summary>
/// White anti-aliased rounded squares, one per corner radius, shared by every rounded shape of that radius
/// whatever its size: a shape is drawn as nine quads of it (see <c>Image</c>), the corners at
/// their size and the edges and middle stretched from the square's solid middle. Quads of one picture are
/// plain copies for the renderer, where a triangle fan per corner is many times slower on the software
/// renderer; and a shape that changes size every frame (a progress bar) costs no new picture.
/// </summary>
internal static class RoundedRectPictures
{
    const int MaxCornerPixels = 256;

    static readonly Dictionary<int, Texture> _made = new();

    /// <summary>The picture for corners of <paramref name="radius"/> canvas units drawn at
    /// <paramref name="pixelsPerUnit"/> (so a corner is copied pixel for pixel): a square of twice the corner
    /// and two solid pixels between, the corner taking <see cref="CornerFraction"/> of each side.</summary>
    public static Texture For(float radius, float pixelsPerUnit)
    {
        int corner = Math.Clamp((int)MathF.Round(radius * pixelsPerUnit), 1, MaxCornerPixels);
        lock (_made)
        {
            if (_made.TryGetValue(corner, out var made)) return made;
            int side = 2 * corner + 2;
            made = Pictures.Draw(side, side, c =>
            {
                using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
                c.DrawRoundRect(new SKRect(0, 0, side, side), corner, corner, white);
            }, "rounded");
            _made[corner] = made;
            return made;
        }
    }

    /// <summary>The share of each side of <paramref name="picture"/> (made by <see cref="For"/>) that a corner takes.</summary>
    public static float CornerFraction(Texture picture) => (picture.Width - 2) / 2f / picture.Width;
}
