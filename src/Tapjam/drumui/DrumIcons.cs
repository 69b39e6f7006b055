/*
 * Builds each icon texture on first use: a public property reads its Lazy field, whose factory
 * runs Draw, and Draw hands a canvas and one white fill paint to a shape callback. The callbacks
 * compose Box, Polygon and stroked lines or arcs, all in opaque white, so overlapping parts merge
 * into one silhouette. The finished textures stay in static fields and are shared by all callers,
 * so a caller must not dispose one.
 */
using SkiaSharp;
using Tapjam.Platform.Rendering;

namespace Tapjam.DrumUi;

/// <summary>
/// The drum screen's icons, drawn once by code as white anti-aliased shapes (tinted by the image colour)
/// on a 128-pixel square.
/// </summary>
public static class DrumIcons
{
    /// <summary>
    /// The shapes use literal coordinates centred on 64, so changing this alone resizes the canvas
    /// without scaling the drawings.
    /// </summary>
    const int Size = 128;

    /// <summary>
    /// Lazy runs the factory once even under concurrent first reads, and keeps an exception it
    /// throws, so a failed drawing is not retried.
    /// </summary>
    static readonly Lazy<Texture> _play = new(() => Draw("icon-play", (c, w) => Polygon(c, w, (40, 26), (102, 64), (40, 102))));
    static readonly Lazy<Texture> _pause = new(() => Draw("icon-pause", (c, w) => { Box(c, w, 44, 64, 11, 36, 4); Box(c, w, 84, 64, 11, 36, 4); }));
    static readonly Lazy<Texture> _stop = new(() => Draw("icon-stop", (c, w) => Box(c, w, 64, 64, 32, 32, 7)));
    /// <summary>
    /// The bar spans x 27 to 41 and the triangle's tip is at 46, which leaves a 5-pixel gap between
    /// them.
    /// </summary>
    static readonly Lazy<Texture> _rewind = new(() => Draw("icon-rewind", (c, w) => { Box(c, w, 34, 64, 7, 34, 3); Polygon(c, w, (96, 30), (96, 98), (46, 64)); }));
    static readonly Lazy<Texture> _plus = new(() => Draw("icon-plus", (c, w) => { Box(c, w, 64, 64, 34, 8, 4); Box(c, w, 64, 64, 8, 34, 4); }));
    static readonly Lazy<Texture> _minus = new(() => Draw("icon-minus", (c, w) => Box(c, w, 64, 64, 34, 8, 4)));
    static readonly Lazy<Texture> _dot = new(() => Draw("icon-record", (c, w) => c.DrawCircle(64, 64, 30, w)));
    /// <summary>
    /// The stroke straddles the radius: 54 with width 16 covers 46 to 62, just inside the 64-pixel
    /// half width.
    /// </summary>
    static readonly Lazy<Texture> _ring = new(() => Draw("icon-ring", (c, w) => c.DrawCircle(64, 64, 54, Stroke(w, 16))));
    static readonly Lazy<Texture> _reset = new(() => Draw("icon-reset", Reset));
    // A hook arrow bending back to the left: "take the last step back".
    static readonly Lazy<Texture> _undo = new(() => Draw("icon-undo", (c, w) =>
    {
        using var line = Stroke(w, 14, SKStrokeCap.Round);
        using var path = new SKPath();
        path.MoveTo(44, 52);
        path.LineTo(78, 52);
        // The arc starts at the top of its box, (78, 52), where the line ended, and turns
        // clockwise through the right side to (78, 104).
        path.ArcTo(new SKRect(52, 52, 104, 104), -90, 180, false);
        path.LineTo(50, 104);
        c.DrawPath(path, line);
        // The head's base at x 50 overlaps the shaft's start at 44, so no seam shows.
        Polygon(c, w, (20, 52), (50, 26), (50, 78));
    }));
    static readonly Lazy<Texture> _mic = new(() => Draw("icon-mic", MicShape));
    static readonly Lazy<Texture> _metronome = new(() => Draw("icon-metronome", MetronomeShape));
    static readonly Lazy<Texture> _cross = new(() => Draw("icon-cross", (c, w) =>
    {
        using var bar = Stroke(w, 16, SKStrokeCap.Round);
        c.DrawLine(34, 34, 94, 94, bar);
        c.DrawLine(94, 34, 34, 94, bar);
    }));
    // An arrow down into a tray: "save a copy".
    static readonly Lazy<Texture> _export = new(() => Draw("icon-export", (c, w) =>
    {
        Box(c, w, 64, 44, 8, 26, 3);
        // The shaft ends at y 70, inside the head that begins at 62; the tip at 92 stays 10 pixels
        // above the tray.
        Polygon(c, w, (36, 62), (92, 62), (64, 92));
        Box(c, w, 64, 108, 38, 6, 3);
    }));

    public static Texture Play => _play.Value;
    public static Texture Pause => _pause.Value;
    public static Texture Stop => _stop.Value;
    public static Texture Rewind => _rewind.Value;
    public static Texture Plus => _plus.Value;
    public static Texture Minus => _minus.Value;
    public static Texture RecordDot => _dot.Value;
    /// <summary>A ring for the recording progress (drawn as a radial fill).</summary>
    public static Texture Ring => _ring.Value;
    public static Texture ResetArrow => _reset.Value;
    public static Texture UndoArrow => _undo.Value;
    public static Texture Mic => _mic.Value;
    public static Texture Metronome => _metronome.Value;
    public static Texture Cross => _cross.Value;
    public static Texture Export => _export.Value;

    /// <summary>Draws one icon with <c>white</c>, a filling anti-aliased paint.</summary>
    static Texture Draw(string name, Action<SKCanvas, SKPaint> draw) => Pictures.Draw(Size, Size, c =>
    {
        // The paint lives only for this drawing, so a callback must not keep it.
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        draw(c, white);
    }, name);

    /// <summary>A line of <paramref name="width"/> in the paint's colour.</summary>
    static SKPaint Stroke(SKPaint fill, float width, SKStrokeCap cap = SKStrokeCap.Butt) => new()
    {
        IsAntialias = true,
        Color = fill.Color,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = cap,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Rounded box: centre, half size, corner radius.</summary>
    static void Box(SKCanvas c, SKPaint paint, float cx, float cy, float halfWidth, float halfHeight, float radius)
        => c.DrawRoundRect(new SKRect(cx - halfWidth, cy - halfHeight, cx + halfWidth, cy + halfHeight), radius, radius, paint);

    /// <summary>
    /// The caller owns the path and must dispose it. At least one corner is required, since the
    /// first is read unchecked; closing gives an outline its last side and a joined corner.
    /// </summary>
    static SKPath Path(params (float X, float Y)[] corners)
    {
        var path = new SKPath();
        path.MoveTo(corners[0].X, corners[0].Y);
        for (int i = 1; i < corners.Length; i++) path.LineTo(corners[i].X, corners[i].Y);
        path.Close();
        return path;
    }

    static void Polygon(SKCanvas c, SKPaint paint, params (float X, float Y)[] corners)
    {
        using var path = Path(corners);
        c.DrawPath(path, paint);
    }

    /// <summary>An arc with a gap at the upper right where the arrow head sits.</summary>
    static void Reset(SKCanvas c, SKPaint white)
    {
        using var arc = Stroke(white, 14);
        const float gapFrom = -1.75f, gapTo = -0.35f; // radians, y down
        // DrawArc takes degrees, clockwise because y points down: it starts near -20 and sweeps
        // 360 - 80 = 280, ending near -100.
        c.DrawArc(new SKRect(64 - 34, 66 - 34, 64 + 34, 66 + 34), gapTo * 180 / MathF.PI, 360 - (gapTo - gapFrom) * 180 / MathF.PI, false, arc);
        Polygon(c, white, (78, 14), (104, 34), (74, 48));
    }

    /// <summary>The outline of a metronome's case with its pendulum swung to the right.</summary>
    static void MetronomeShape(SKCanvas c, SKPaint white)
    {
        using (var outline = Stroke(white, 10))
        using (var body = Path((50, 20), (78, 20), (100, 110), (28, 110)))
            c.DrawPath(body, outline);
        using (var arm = Stroke(white, 10, SKStrokeCap.Round))
            c.DrawLine(64, 92, 92, 34, arm);
        // Spans x 28 to 100, the same width as the foot of the case.
        Box(c, white, 64, 106, 36, 6, 3);
    }

    static void MicShape(SKCanvas c, SKPaint white)
    {
        // A radius equal to the half width turns the box into a capsule.
        Box(c, white, 64, 48, 17, 30, 17);
        using (var cup = Stroke(white, 10))
            c.DrawArc(new SKRect(64 - 32, 54 - 32, 64 + 32, 54 + 32), 0, 180, false, cup);
        // Starts at y 86, the centre line of the cup's lowest point (54 + 32), and runs to 106,
        // into the foot that begins at 103, so the parts join.
        Box(c, white, 64, 96, 5, 10, 2);
        Box(c, white, 64, 108, 22, 5, 3);
    }
}
