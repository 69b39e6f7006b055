/*
 * Registers one drawing function per button symbol with the asset library, under the public path
 * constants that callers use to ask for a picture. Each function passes its path and a canvas
 * callback to Draw, which fixes the square size, while Paint and Triangle supply the shared fill
 * and the arrow shapes.
 */
using SkiaSharp;
using Tapjam.Platform.Rendering;
using Tapjam.Platform;

namespace Tapjam.Assets;

/// <summary>The song player's button pictures: white anti-aliased symbols on transparent ground, tinted by their images.</summary>
public static class SongsIcons
{
    public const string Play = "songs/icons/play", Pause = "songs/icons/pause", Stop = "songs/icons/stop",
                        Next = "songs/icons/next", Previous = "songs/icons/previous", List = "songs/icons/list",
                        Sort = "songs/icons/sort";

    /// <summary>
    /// Canvas side in pixels. The coordinates in Register are literals laid out around the centre
    /// at 48, so changing this alone moves the symbols off centre instead of scaling them.
    /// </summary>
    const int Size = 96;

    internal static void Register(AssetLibrary lib)
    {
        lib.RegisterTexture(Play, () => Draw(Play, c => c.DrawPath(Triangle(30, 20, 30, 76, 78, 48), Paint())));
        lib.RegisterTexture(Pause, () => Draw(Pause, c => { c.DrawRoundRect(24, 20, 17, 56, 4, 4, Paint()); c.DrawRoundRect(55, 20, 17, 56, 4, 4, Paint()); }));
        lib.RegisterTexture(Stop, () => Draw(Stop, c => c.DrawRoundRect(24, 24, 48, 48, 6, 6, Paint())));
        lib.RegisterTexture(Next, () => Draw(Next, c =>
        {
            c.DrawPath(Triangle(18, 24, 18, 72, 54, 48), Paint());
            c.DrawRoundRect(60, 24, 12, 48, 3, 3, Paint());
        }));
        // Mirror image of Next: each x becomes 96 - x, so the tip at 54 lands on 42 and the bar
        // spanning 60 to 72 spans 24 to 36.
        lib.RegisterTexture(Previous, () => Draw(Previous, c =>
        {
            c.DrawPath(Triangle(78, 24, 78, 72, 42, 48), Paint());
            c.DrawRoundRect(24, 24, 12, 48, 3, 3, Paint());
        }));
        lib.RegisterTexture(List, () => Draw(List, c =>
        {
            for (int i = 0; i < 3; i++)
            {
                // Rows start at 28, 46 and 64; the dot's y + 4 centres it on the 8-pixel-high bar.
                float y = 28 + i * 18;
                c.DrawCircle(24, y + 4, 5, Paint());
                c.DrawRoundRect(36, y, 40, 8, 4, 4, Paint());
            }
        }));
        lib.RegisterTexture(Sort, () => Draw(Sort, c =>
        {
            // Bars growing downwards with an arrow: "sorted A to Z".
            for (int i = 0; i < 3; i++) c.DrawRoundRect(18, 26 + i * 18, 18 + i * 14, 8, 4, 4, Paint());
            c.DrawRoundRect(68, 22, 8, 40, 4, 4, Paint());
            // The head starts at 58, above the shaft's end at 62, so the two overlap without a
            // gap.
            c.DrawPath(Triangle(60, 58, 84, 58, 72, 76), Paint());
        }));
    }

    static SKPaint Paint() => new() { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };

    static SKPath Triangle(float x1, float y1, float x2, float y2, float x3, float y3)
    {
        var p = new SKPath();
        p.MoveTo(x1, y1);
        p.LineTo(x2, y2);
        p.LineTo(x3, y3);
        p.Close();
        return p;
    }

    static Texture Draw(string name, Action<SKCanvas> paint) => Pictures.Draw(Size, Size, paint, name);
}
