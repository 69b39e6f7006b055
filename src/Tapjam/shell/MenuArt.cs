/*
 * Draws the menu pictures with Skia and hands them out as shared textures. Seven Lazy<Texture>
 * fields hold them, and a getter returns its field's Value, so the first reader runs the drawing
 * and a reader arriving meanwhile waits for that same result. DrawAhead only touches those values
 * early from pool threads; skipping it changes when the work happens, not the outcome. The drawing
 * methods pass a lambda in reference units to Draw, which picks the pixel size and scales the
 * canvas. They share only readonly colours and tables, so several can run at once.
 */
using SkiaSharp;
using Tapjam.Platform.Rendering;

namespace Tapjam.Shell;

/// <summary>
/// The pictures of the splash and the home menu, drawn by code once per process: the backdrop, the two
/// instrument cards, the small buttons, the icons and the logo. Drawn at twice the reference size so they
/// stay sharp on larger windows.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// Pixels per reference unit unless a caller of Draw passes its own density, as the backdrop
    /// does with 1.
    /// </summary>
    public const float Density = 2f;

    /// <summary>
    /// The cards take these colours as top and bottom of their gradients, and Logo reuses DrumTop,
    /// DrumBottom and PianoBottom, so changing one of those recolours the logo too.
    /// </summary>
    public static readonly Color32 DrumTop = Color32.Hex(0xFF7A59);
    public static readonly Color32 DrumBottom = Color32.Hex(0xE0337A);
    public static readonly Color32 PianoTop = Color32.Hex(0x4FD1E8);
    public static readonly Color32 PianoBottom = Color32.Hex(0x5B5BF0);

    // The keys of an octave that have a black key to their left, and the stops of the three-colour card gradient.
    static readonly int[] BlackKeysAfter = [1, 2, 4, 5, 6];
    /// <summary>
    /// Used by Logo: one ascending position per colour, so its length must match the colour array
    /// passed with it.
    /// </summary>
    static readonly float[] ThreeStops = [0f, 0.5f, 1f];

    /// <summary>
    /// The factories run on the first read of Value, so the sizes here are fixed for the process. A
    /// drum card of 540 x 320 becomes 588 x 368 with its shadow margins, and 1176 x 736 pixels at
    /// density 2.
    /// </summary>
    static readonly Lazy<Texture> _backdrop = new(() => Backdrop(1520, 720));
    static readonly Lazy<Texture> _drumCard = new(() => Card(540, 320, DrumTop, DrumBottom, "card-drum"));
    static readonly Lazy<Texture> _pianoCard = new(() => Card(540, 320, PianoTop, PianoBottom, "card-piano"));
    static readonly Lazy<Texture> _pill = new(() => Pill(240, 72, "pill"));
    static readonly Lazy<Texture> _drumIcon = new(() => DrumIcon(150));
    static readonly Lazy<Texture> _pianoIcon = new(() => PianoIcon(150));
    static readonly Lazy<Texture> _logo = new(() => Logo(220));

    /// <summary>Starts drawing every picture on the thread pool, so they are ready (or nearly) when the
    /// first scene asks for them; the window opens meanwhile. Each is still drawn once.</summary>
    public static void DrawAhead()
    {
        // The picture travels as the state argument, so the static lambda captures nothing.
        // Reading Value on the pool is what triggers the drawing; an exception there would go
        // unhandled, so the factories must not throw.
        foreach (var picture in new[] { _backdrop, _logo, _drumCard, _pianoCard, _pill, _drumIcon, _pianoIcon })
            ThreadPool.UnsafeQueueUserWorkItem(static p => _ = p.Value, picture, preferLocal: false);
    }

    public static Texture Backdrop() => _backdrop.Value;
    public static Texture DrumCard() => _drumCard.Value;
    public static Texture PianoCard() => _pianoCard.Value;
    public static Texture PillButton() => _pill.Value;
    public static Texture DrumIconPicture() => _drumIcon.Value;
    public static Texture PianoIconPicture() => _pianoIcon.Value;
    public static Texture LogoPicture() => _logo.Value;

    /// <summary>Margin around a card's face taken by its shadow, in reference units.</summary>
    public const float CardShadow = 24;

    /// <summary>
    /// The scale is applied before the art runs, which lets the lambdas ignore density. Pixel sizes
    /// are truncated to whole numbers, so a fractional product loses its last partial pixel.
    /// </summary>
    static Texture Draw(float w, float h, string name, Action<SKCanvas> draw, float density = Density)
        => Pictures.Draw((int)(w * density), (int)(h * density), c => { c.Scale(density); draw(c); }, name);

    // Soft art: the reference size is enough.
    static Texture Backdrop(float w, float h) => Draw(w, h, "backdrop", BackdropArt(w, h), density: 1);

    static Action<SKCanvas> BackdropArt(float w, float h) => c =>
    {
        using var bg = new SKPaint();
        bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
            new[] { new SKColor(0x1D, 0x21, 0x38), new SKColor(0x0B, 0x0D, 0x16) }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, bg);
        // The glows lie over the gradient and under the bars. Their circles reach beyond the
        // canvas, which cuts them off.
        Glow(c, w * 0.12f, h * 0.05f, 520, new SKColor(0xFF, 0x6A, 0x5C, 0x40));
        Glow(c, w * 0.92f, h * 0.95f, 560, new SKColor(0x4F, 0x8B, 0xF0, 0x3C));
        Glow(c, w * 0.55f, h * 0.55f, 420, new SKColor(0x8A, 0x5C, 0xF0, 0x18));
        // A faint equaliser along the bottom edge.
        using var bar = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 9) };
        // The fixed seed repeats the same sequence, so the bars do not change from one start to
        // the next.
        var rnd = new Random(7);
        for (float x = 12; x < w; x += 22)
        {
            // Multiplying two random numbers favours low bars: heights run from 10 to just under
            // 80 and average about 27.5.
            float bh = 10 + (float)(rnd.NextDouble() * rnd.NextDouble()) * 70;
            // The bar ends 6 units below the canvas, more than the corner radius of 5, so its
            // lower corners are hidden and it stands flat on the edge.
            c.DrawRoundRect(new SKRect(x, h - bh, x + 12, h + 6), 5, 5, bar);
        }
    };

    static void Glow(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true };
        // Fading to the same colour at alpha 0 keeps the hue, and the fade ends exactly at radius
        // r, so the circle shows no rim.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, new[] { color, color.WithAlpha(0) }, SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>A rounded card with a top-to-bottom gradient, a soft shadow and a light top edge.</summary>
    static Texture Card(float w, float h, Color32 top, Color32 bottom, string name) => Draw(w + 2 * CardShadow, h + 2 * CardShadow, name, c =>
    {
        // The face is inset by the margin on all sides: x runs from 24 to 564 in a picture 588
        // wide. Layout code must allow for this border when it sizes a card.
        var face = new SKRect(CardShadow, CardShadow, CardShadow + w, CardShadow + h);
        const float radius = 36;
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 120) })
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12);
            var s = face;
            // SKRect is a struct, so only the copy moves. The shift of 8 leaves 16 of the 24
            // margin units below for the blur; a larger shift or blur needs a larger CardShadow.
            s.Offset(0, 8);
            c.DrawRoundRect(s, radius, radius, shadow);
        }
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom),
                new[] { Pictures.Sk(top), Pictures.Sk(bottom) }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(face, radius, radius, fill);
        }
        using (var sheen = new SKPaint { IsAntialias = true })
        {
            // The light runs out at 55% of the height, and Clamp continues the transparent end
            // colour below it, so filling the whole face leaves the lower part unchanged.
            sheen.Shader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Top + h * 0.55f),
                new[] { new SKColor(255, 255, 255, 46), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(face, radius, radius, sheen);
        }
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = new SKColor(255, 255, 255, 60) };
        var inner = face;
        // Half the 1.5 stroke width, so the outline's outer side lands on the face's edge instead
        // of spilling into the shadow.
        inner.Inflate(-0.75f, -0.75f);
        c.DrawRoundRect(inner, radius, radius, edge);
    });

    /// <summary>A quiet rounded button: translucent fill with a thin light outline.</summary>
    static Texture Pill(float w, float h, string name) => Draw(w, h, name, c =>
    {
        // The inset of 1 leaves room for the 0.75 units by which the outline reaches outside this
        // rectangle.
        var r = new SKRect(1, 1, w - 1, h - 1);
        // Half the inset height, which makes the ends full half circles: for h = 72 the rectangle
        // is 70 high and the radius 35.
        float radius = h / 2 - 1;
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
            new[] { new SKColor(0x2E, 0x33, 0x4F), new SKColor(0x20, 0x24, 0x3A) }, SKShaderTileMode.Clamp);
        c.DrawRoundRect(r, radius, radius, fill);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = new SKColor(255, 255, 255, 40) };
        c.DrawRoundRect(r, radius, radius, edge);
    });

    /// <summary>A snare drum with two crossed sticks, in white.</summary>
    static Texture DrumIcon(float s) => Draw(s, s, "icon-drum", c =>
    {
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var soft = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 150) };
        using var line = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 235), Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.045f, StrokeCap = SKStrokeCap.Round };

        // Measures are fractions of s, so the icon scales as a whole. At s = 150 the drum spans x
        // 21 to 129 and y 63 to 120, with ellipses 22.5 high.
        float left = s * 0.14f, right = s * 0.86f, top = s * 0.42f, bottom = s * 0.80f, eh = s * 0.15f;
        // Body.
        using (var body = new SKPath())
        {
            body.MoveTo(left, top);
            body.LineTo(left, bottom);
            // Starts at the left end, where the line before it stopped, and sweeps backwards
            // through the lowest point to the right end. A positive sweep would curve the base
            // upwards.
            body.ArcTo(new SKRect(left, bottom - eh / 2, right, bottom + eh / 2), 180, -180, false);
            body.LineTo(right, top);
            body.Close();
            c.DrawPath(body, soft);
        }
        // Lacing.
        using (var lace = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 235), Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.03f, StrokeJoin = SKStrokeJoin.Round })
        using (var zig = new SKPath())
        {
            int n = 6;
            for (int i = 0; i <= n; i++)
            {
                float x = left + (right - left) * i / n;
                // Even points sit high and odd ones low, so six segments start and end at the top.
                // The high points lie just under the head's lower rim, which is at top + eh / 2.
                float y = i % 2 == 0 ? top + eh * 0.55f : bottom - eh * 0.1f;
                if (i == 0) zig.MoveTo(x, y); else zig.LineTo(x, y);
            }
            c.DrawPath(zig, lace);
        }
        // Head.
        c.DrawOval(new SKRect(left, top - eh / 2, right, top + eh / 2), white);
        // Sticks.
        c.DrawLine(s * 0.22f, s * 0.10f, s * 0.52f, s * 0.36f, line);
        c.DrawLine(s * 0.80f, s * 0.08f, s * 0.50f, s * 0.36f, line);
        // The dots are wider than the stick lines (radius 0.035 s against half a stroke of 0.0225
        // s), so they show as tips resting on the head.
        c.DrawCircle(s * 0.52f, s * 0.36f, s * 0.035f, white);
        c.DrawCircle(s * 0.50f, s * 0.36f, s * 0.035f, white);
    });

    /// <summary>A stretch of keyboard: seven white keys and five black ones.</summary>
    static Texture PianoIcon(float s) => Draw(s, s, "icon-piano", c =>
    {
        var frame = new SKRect(s * 0.06f, s * 0.18f, s * 0.94f, s * 0.82f);
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var dark = new SKPaint { IsAntialias = true, Color = new SKColor(0x2A, 0x2C, 0x6E, 230) };
        float kw = frame.Width / 7;
        for (int i = 0; i < 7; i++)
        {
            // Trimming 0.008 s from both sides leaves a gap of 0.016 s between neighbouring keys,
            // 2.4 units at s = 150.
            var k = new SKRect(frame.Left + i * kw + s * 0.008f, frame.Top, frame.Left + (i + 1) * kw - s * 0.008f, frame.Bottom);
            c.DrawRoundRect(k, s * 0.025f, s * 0.025f, white);
        }
        foreach (int i in BlackKeysAfter)
        {
            // Centred on the boundary left of white key i. The table has no 3, which gives the
            // groups of two and three black keys. They are drawn after the white keys to lie on
            // top.
            float cx = frame.Left + i * kw;
            var k = new SKRect(cx - kw * 0.32f, frame.Top, cx + kw * 0.32f, frame.Top + frame.Height * 0.6f);
            c.DrawRoundRect(k, s * 0.018f, s * 0.018f, dark);
        }
    });

    /// <summary>The app's mark: a rounded square in the two instrument colours with a row of pads in it.</summary>
    static Texture Logo(float s) => Draw(s, s, "logo", c =>
    {
        float m = s * 0.08f, r = s * 0.24f;
        var face = new SKRect(m, m, s - m, s - m);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 110) })
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.03f);
            var sh = face;
            sh.Offset(0, s * 0.02f);
            c.DrawRoundRect(sh, r, r, shadow);
        }
        using (var fill = new SKPaint { IsAntialias = true })
        {
            // Runs corner to corner, so the middle colour falls on the diagonal between the other
            // two corners.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(face.Left, face.Top), new SKPoint(face.Right, face.Bottom),
                new[] { Pictures.Sk(DrumTop), Pictures.Sk(DrumBottom), Pictures.Sk(PianoBottom) }, ThreeStops, SKShaderTileMode.Clamp);
            c.DrawRoundRect(face, r, r, fill);
        }
        // Four pads, the second and fourth lit.
        using var pad = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 110) };
        using var lit = new SKPaint { IsAntialias = true, Color = SKColors.White };
        float inner = face.Width * 0.16f, gap = face.Width * 0.05f;
        // What remains after two margins and one gap, halved, so two pads fill the width exactly.
        // With s = 220 the face is 184.8 wide and a pad about 58.2.
        float pw = (face.Width - 2 * inner - gap) / 2;
        for (int i = 0; i < 4; i++)
        {
            // Column is i % 2 and row is i / 2 in whole numbers, giving a two by two block.
            // Indices 1 and 2, top right and bottom left, are the lit ones.
            float x = face.Left + inner + (i % 2) * (pw + gap), y = face.Top + inner + (i / 2) * (pw + gap);
            c.DrawRoundRect(new SKRect(x, y, x + pw, y + pw), pw * 0.22f, pw * 0.22f, i is 1 or 2 ? lit : pad);
        }
    });
}
