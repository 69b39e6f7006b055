/*
 * Paints the touch piano's pictures with SkiaSharp and keeps them as textures. The first read of
 * Shared runs the private constructor, which sends each picture's name, size and paint callback
 * through Draw to Pictures.Draw; later reads get the same set, so a held key or a selected button
 * is a second ready texture, not a redraw. The painters for keys, buttons, border and thumb stack
 * their layers from back to front, so the order of draw calls decides what covers what. Gradients
 * come from Vertical and Horizontal wrapped by Fill, and DrawButton has an Icons method draw the
 * symbol inside a separate layer.
 */
using SkiaSharp;
using Tapjam.Platform.Gui;
using Tapjam.Platform.Rendering;

namespace Tapjam.Assets;

/// <summary>
/// The pictures of the touch piano, drawn by code: the keys released and held, the sustain and instrument
/// buttons, the side borders and the slider thumb. Each is drawn once per process at twice its usual
/// on-screen size and stretched to its rectangle by the GUI.
/// </summary>
public sealed class PianoTextures
{
    /// <summary>
    /// Lazy matters for static initialisation too: static fields are set in the order they are
    /// written, so building the set right here would paint with the colours below still at their
    /// defaults. The mode lets one thread paint while others wait; an exception from the
    /// constructor is kept and thrown again on later reads.
    /// </summary>
    static readonly Lazy<PianoTextures> SharedSet = new(() => new PianoTextures(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One set per process: drawing them takes a few milliseconds.</summary>
    public static PianoTextures Shared => SharedSet.Value;

    // Colours of the piano screen.
    internal static readonly SKColor Glow = new(0xFF, 0x5A, 0x5F);          // held keys, selected buttons
    /// <summary>
    /// Lower end of the gradient on a selected instrument button, and of the front lip on a held
    /// white key.
    /// </summary>
    internal static readonly SKColor GlowDeep = new(0xD9, 0x3D, 0x4A);
    // Sustain on is amber, so it reads apart from the selected instrument.
    static readonly SKColor Amber = new(0xFF, 0xB8, 0x4D);
    static readonly SKColor AmberDeep = new(0xE8, 0x85, 0x1E);
    /// <summary>
    /// Lower end of the unlit button's gradient; the slightly lighter upper end is written out in
    /// DrawButton, so change the two together to keep the shading.
    /// </summary>
    static readonly SKColor ButtonFace = new(0x23, 0x27, 0x35);
    /// <summary>
    /// Outline of an unlit button only; a lit one gets translucent white, which suits both the red
    /// and the amber face.
    /// </summary>
    static readonly SKColor ButtonEdge = new(0x34, 0x3A, 0x4E);
    /// <summary>
    /// Ink of both symbol and label on an unlit button. Keep it opaque, like IconLit: the icons are
    /// built from overlapping shapes, and a translucent ink would show denser patches where they
    /// overlap.
    /// </summary>
    static readonly SKColor IconIdle = new(0x9A, 0xA1, 0xB5);
    static readonly SKColor IconLit = new(0xFF, 0xFF, 0xFF);

    // The drawn white key reaches below the bottom of the screen: at the default settings only its upper
    // 5/6 are visible, so the key's front edge and rounded corners end just above that line.
    internal const float WhiteBodyEnd = 0.80f;
    /// <summary>The white key's front lip, a share of the picture's height just above <see cref="WhiteBodyEnd"/>.</summary>
    internal const float WhiteLipShare = 16f / 512;

    /// <summary>
    /// Nothing is painted below the key body: of the 512 rows, the released body ends at 409.6 and
    /// the held one at about 403.5.
    /// </summary>
    public Texture WhiteKey { get; }
    public Texture WhiteKeyDown { get; }
    public Texture BlackKey { get; }
    public Texture BlackKeyDown { get; }
    public Texture SustainOn { get; }
    public Texture SustainOff { get; }
    /// <summary>
    /// A Selected picture and its plain partner differ only in the lit flag given to DrawButton, so
    /// symbol and label stay in place when the selection changes.
    /// </summary>
    public Texture GrandSelected { get; }
    public Texture Grand { get; }
    public Texture EPianoSelected { get; }
    public Texture EPiano { get; }
    public Texture StringsSelected { get; }
    public Texture Strings { get; }
    public Texture SideBorder { get; }
    public Texture SliderThumb { get; }

    PianoTextures()
    {
        // The size is given twice, once for the picture and once for the painter. Both must agree,
        // or the drawing is cropped or leaves part of the picture empty.
        WhiteKey = Draw("piano/whitekey", 128, 512, c => DrawWhiteKey(c, 128, 512, held: false));
        WhiteKeyDown = Draw("piano/whitekey-down", 128, 512, c => DrawWhiteKey(c, 128, 512, held: true));
        BlackKey = Draw("piano/blackkey", 96, 256, c => DrawBlackKey(c, 96, 256, held: false));
        BlackKeyDown = Draw("piano/blackkey-down", 96, 256, c => DrawBlackKey(c, 96, 256, held: true));
        SustainOn = Draw("piano/sustain-on", 160, 160, c => DrawButton(c, 160, true, "SUSTAIN", Icons.Pedal, Amber, AmberDeep));
        // The amber pair has no effect here, since DrawButton uses its two colours only when lit;
        // the unlit instrument calls pass theirs in the same way.
        SustainOff = Draw("piano/sustain-off", 160, 160, c => DrawButton(c, 160, false, "SUSTAIN", Icons.Pedal, Amber, AmberDeep));
        GrandSelected = Draw("piano/grand-on", 160, 160, c => DrawButton(c, 160, true, "GRAND", Icons.GrandPiano, Glow, GlowDeep));
        Grand = Draw("piano/grand-off", 160, 160, c => DrawButton(c, 160, false, "GRAND", Icons.GrandPiano, Glow, GlowDeep));
        EPianoSelected = Draw("piano/epiano-on", 160, 160, c => DrawButton(c, 160, true, "E-PIANO", Icons.ElectricPiano, Glow, GlowDeep));
        EPiano = Draw("piano/epiano-off", 160, 160, c => DrawButton(c, 160, false, "E-PIANO", Icons.ElectricPiano, Glow, GlowDeep));
        StringsSelected = Draw("piano/strings-on", 160, 160, c => DrawButton(c, 160, true, "STRINGS", Icons.Violin, Glow, GlowDeep));
        Strings = Draw("piano/strings-off", 160, 160, c => DrawButton(c, 160, false, "STRINGS", Icons.Violin, Glow, GlowDeep));
        SideBorder = Draw("piano/sideborder", 16, 256, c => DrawSideBorder(c, 16, 256));
        // The width is twice the FixedWidth of 44 in ThumbStyle, so changing one calls for
        // changing the other.
        SliderThumb = Draw("piano/slider-thumb", 88, 120, c => DrawThumb(c, 88, 120));
    }

    /// <summary>The slider thumb style: 44 pixels wide, as tall as the slider.</summary>
    public GuiStyle ThumbStyle() => new() { Normal = SliderThumb, FixedWidth = 44 };

    // ---- drawing ----------------------------------------------------------

    static Texture Draw(string name, int w, int h, Action<SKCanvas> paint) => Pictures.Draw(w, h, paint, name);

    /// <summary>
    /// With a shader, the paint's colour contributes only its alpha, so the opaque white default
    /// leaves gradients at full strength. The icons pass a colour and no shader instead. The caller
    /// disposes the paint.
    /// </summary>
    static SKPaint Fill(SKShader? shader = null, SKColor? color = null) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = shader,
        Color = color ?? SKColors.White,
    };

    /// <summary>A rectangle with square upper corners and rounded lower ones.</summary>
    static SKPath LowerRounded(SKRect r, float radius)
    {
        var rr = new SKRoundRect();
        // Radii go clockwise from the upper left: upper left, upper right, lower right, lower
        // left. The upper pair is zero because keys run straight out of the picture's top edge.
        rr.SetRectRadii(r, [new SKPoint(0, 0), new SKPoint(0, 0), new SKPoint(radius, radius), new SKPoint(radius, radius)]);
        var path = new SKPath();
        path.AddRoundRect(rr);
        return path;
    }

    /// <summary>
    /// Top and bottom are canvas coordinates, not shares of the shape being filled. Clamp carries
    /// the end colours on past both ends, so a gradient may cover only part of a shape. Without
    /// stops the colours are spaced evenly; with stops there must be one per colour, rising from 0
    /// to 1.
    /// </summary>
    static SKShader Vertical(float top, float bottom, SKColor[] colors, float[]? stops = null)
        => SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, stops, SKShaderTileMode.Clamp);

    static SKShader Horizontal(float left, float right, SKColor[] colors, float[]? stops = null)
        => SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(right, 0), colors, stops, SKShaderTileMode.Clamp);

    /// <summary>
    /// Paints the body, then shading clipped to its outline, then the outline itself. Held and
    /// released share one routine so that the two pictures line up when they are swapped.
    /// </summary>
    static void DrawWhiteKey(SKCanvas c, int w, int h, bool held)
    {
        // A held key sinks: its front edge rises a little and the shadow of the keys behind it deepens.
        float bottom = h * (held ? WhiteBodyEnd - 0.012f : WhiteBodyEnd);
        // Leaves 2.5 pixels free on each side, so two keys placed edge to edge show a gap of 5
        // picture pixels between their bodies.
        var body = new SKRect(2.5f, 0, w - 2.5f, bottom);
        using var path = LowerRounded(body, 16);

        // The brightest tone sits at 12% of the body, about row 49 on a released key, and the face
        // darkens slightly from there to the front.
        using (var face = Fill(Vertical(0, bottom, held
                   ? [new SKColor(0xD9, 0xD6, 0xD0), new SKColor(0xEF, 0xED, 0xE8), new SKColor(0xE6, 0xE3, 0xDD)]
                   : [new SKColor(0xEC, 0xEA, 0xE4), new SKColor(0xFC, 0xFB, 0xF8), new SKColor(0xF2, 0xF0, 0xEB)],
                   [0, 0.12f, 1])))
            c.DrawPath(path, face);

        // The layers up to the matching Restore are plain rectangles; the clip trims them to the
        // rounded lower corners. Without the Restore, the clip would also cut off the outer half
        // of the outline stroke.
        c.Save();
        c.ClipPath(path, antialias: true);
        // Soft side shading: light from the upper left.
        using (var sides = Fill(Horizontal(body.Left, body.Right,
                   [new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 30)],
                   [0, 0.18f, 0.75f, 1])))
            c.DrawRect(body, sides);
        // Shadow cast by the top bar and the black keys onto the back of the key.
        using (var shade = Fill(Vertical(0, held ? 70 : 40, [new SKColor(0, 0, 0, held ? (byte)95 : (byte)60), new SKColor(0, 0, 0, 0)])))
            c.DrawRect(new SKRect(body.Left, 0, body.Right, held ? 70 : 40), shade);
        if (held)
        {
            // The glow starts at 35% of the body, about row 141. Above that Clamp holds the first
            // colour, whose alpha is 0, so filling the whole body leaves the upper part unchanged.
            using var glow = Fill(Vertical(bottom * 0.35f, bottom,
                [Glow.WithAlpha(0), Glow.WithAlpha(70), Glow.WithAlpha(175)], [0, 0.6f, 1]));
            c.DrawRect(body, glow);
        }
        // The key's front edge.
        float lip = held ? 10 : WhiteLipShare * h;
        // The lip's upper edge hardly moves between the states: 409.6 - 16 = 393.6 released and
        // 403.5 - 10 = 393.5 held. Only the lower edge rises, which reads as the key tipping down.
        // It comes after the glow so that it covers it.
        using (var front = Fill(Vertical(bottom - lip, bottom,
                   held ? [Glow.WithAlpha(120), GlowDeep.WithAlpha(230)] : [new SKColor(0xE2, 0xDF, 0xD8), new SKColor(0xC8, 0xC4, 0xBC)])))
            c.DrawRect(new SKRect(body.Left, bottom - lip, body.Right, bottom), front);
        c.Restore();

        // Thin outline so neighbouring keys read apart.
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = new SKColor(0, 0, 0, 60) };
        c.DrawPath(path, edge);
        if (held)
        {
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Glow.WithAlpha(200) };
            // Insetting by 1.5, half the stroke width, puts the rim's outer edge on the body's
            // edge, and the radius shrinks by the same 1.5 to stay concentric. The top is not
            // inset, so half of the stroke there falls outside the picture.
            using var inner = LowerRounded(new SKRect(body.Left + 1.5f, 0, body.Right - 1.5f, bottom - 1.5f), 14.5f);
            c.DrawPath(inner, rim);
        }
    }

    /// <summary>
    /// Unlike the white key, the body keeps its size when held; the shorter front slope and the red
    /// glow show the press.
    /// </summary>
    static void DrawBlackKey(SKCanvas c, int w, int h, bool held)
    {
        // Keeps 3 pixels free at each side and 4 below, which is where the shadow shows; the body
        // itself covers the rest of it.
        var body = new SKRect(3, 0, w - 3, h - 4);
        // Soft shadow on the white keys below and to the right.
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f) })
        using (var sp = LowerRounded(new SKRect(body.Left + 2, 2, body.Right + 2, body.Bottom + 3), 9))
            c.DrawPath(sp, shadow);

        using var path = LowerRounded(body, 9);
        using (var face = Fill(Vertical(0, body.Bottom, held
                   ? [new SKColor(0x30, 0x2C, 0x34), new SKColor(0x22, 0x1E, 0x26)]
                   : [new SKColor(0x2C, 0x2D, 0x34), new SKColor(0x12, 0x12, 0x16)])))
            c.DrawPath(path, face);

        c.Save();
        c.ClipPath(path, antialias: true);
        // The top face, inset from the sides, with the slope towards the player at its front.
        float bevel = held ? 12 : 22;
        // With 256 rows the body ends at 252, so the top face ends at 230 released and at 240
        // held. The slope below fills exactly the remaining 22 or 12 rows.
        var top = new SKRect(body.Left + 6, 0, body.Right - 6, body.Bottom - bevel);
        using (var topFace = Fill(Vertical(0, top.Bottom,
                   [new SKColor(0x18, 0x18, 0x1D), new SKColor(0x26, 0x27, 0x2E), new SKColor(0x33, 0x34, 0x3C)], [0, 0.7f, 1])))
        using (var topPath = LowerRounded(top, 5))
            c.DrawPath(topPath, topFace);
        // Spans the full body width, beyond the inset top face, and relies on the clip for its
        // rounded lower corners.
        using (var slope = Fill(Vertical(top.Bottom, body.Bottom, [new SKColor(0x55, 0x56, 0x60), new SKColor(0x1C, 0x1C, 0x22)])))
            c.DrawRect(new SKRect(body.Left, top.Bottom, body.Right, body.Bottom), slope);
        // A faint sheen along the left side.
        using (var sheen = Fill(Horizontal(body.Left, body.Left + 10, [new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 0)])))
            c.DrawRect(new SKRect(body.Left, 0, body.Left + 10, body.Bottom), sheen);
        if (held)
        {
            // Fades in from a quarter of the body, row 63, to the front edge. It is painted last
            // inside the clip so that it tints the top face, slope and sheen together.
            using var glow = Fill(Vertical(body.Bottom * 0.25f, body.Bottom, [Glow.WithAlpha(0), Glow.WithAlpha(150)]));
            c.DrawRect(body, glow);
        }
        c.Restore();

        if (held)
        {
            // Drawn after the Restore, over everything else; the inset of 1.25 is half the stroke
            // width, which keeps the rim within the body at the sides and front.
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = Glow.WithAlpha(230) };
            using var inner = LowerRounded(new SKRect(body.Left + 1.25f, 0, body.Right - 1.25f, body.Bottom - 1.25f), 8);
            c.DrawPath(inner, rim);
        }
    }

    /// <summary>
    /// Paints halo, face, outline, symbol and label in that order. The light and deep colours count
    /// only when lit. Positions are mostly shares of size, but margins, stroke widths and blur are
    /// fixed pixels, so another size changes the proportions.
    /// </summary>
    static void DrawButton(SKCanvas c, int size, bool lit, string label, Action<SKCanvas, SKRect, SKColor> icon, SKColor light, SKColor deep)
    {
        // The margin of 4 pixels gives the halo of a lit button room to spread; the halo has the
        // same outline as the face, so only its blurred fringe stays visible.
        var r = new SKRect(4, 4, size - 4, size - 4);
        float radius = size * 0.2f;
        if (lit)
        {
            using var halo = new SKPaint { IsAntialias = true, Color = light.WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
            c.DrawRoundRect(r, radius, radius, halo);
        }
        using (var face = Fill(Vertical(r.Top, r.Bottom, lit
                   ? [light, deep]
                   : [new SKColor(0x2A, 0x2F, 0x3F), ButtonFace])))
            c.DrawRoundRect(r, radius, radius, face);
        // The stroke is 2 wide and its rectangle is inset by 1, so it lies wholly inside the face,
        // with the radius reduced by 1 to match.
        using (var edge = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 2,
            Color = lit ? new SKColor(255, 255, 255, 90) : ButtonEdge
        })
            c.DrawRoundRect(new SKRect(r.Left + 1, r.Top + 1, r.Right - 1, r.Bottom - 1), radius - 1, radius - 1, edge);

        var ink = lit ? IconLit : IconIdle;
        // Icons cut their details out with a clear blend, so they get a layer of their own.
        c.SaveLayer();
        // At size 160 the box runs from 41.6 to 118.4 across and from 25.6 to 99.2 down, so it is
        // 76.8 wide and 73.6 high. Icons that mix box.Width and box.Height are therefore very
        // slightly wider than tall.
        icon(c, new SKRect(size * 0.26f, size * 0.16f, size * 0.74f, size * 0.62f), ink);
        // Merges the layer onto the button. Pixels the icon cleared are transparent in the layer,
        // so the face shows through them; cleared directly on the canvas, they would be holes in
        // the button. An icon must balance its own Save and Restore, or this call ends the wrong
        // level.
        c.Restore();

        using var typeface = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var font = new SKFont(typeface, size * 0.115f) { Edging = SKFontEdging.Antialias };
        using var text = new SKPaint { IsAntialias = true, Color = ink };
        // The measured width only centres the label; nothing shrinks it. A label of 100 pixels
        // starts at (160 - 100) / 2 = 30, while one wider than the button would start left of 0
        // and be cut at both ends.
        float width = font.MeasureText(label);
        // The y value is the text's baseline, 132.8 at size 160, which leaves the label clear of
        // the icon box ending at 99.2.
        c.DrawText(label, (size - width) / 2, size * 0.83f, font, text);
    }

    static void DrawSideBorder(SKCanvas c, int w, int h)
    {
        using (var face = Fill(Vertical(0, h, [new SKColor(0x1A, 0x1D, 0x29), new SKColor(0x0C, 0x0D, 0x12)])))
            c.DrawRect(0, 0, w, h, face);
        // Subtracting half the line's width centres it: 16 / 2 - 0.75 = 7.25, so it covers 7.25 to
        // 8.75.
        using (var line = Fill(Vertical(0, h, [new SKColor(255, 255, 255, 18), new SKColor(255, 255, 255, 38)])))
            c.DrawRect(w / 2f - 0.75f, 0, 1.5f, h, line);
    }

    static void DrawThumb(SKCanvas c, int w, int h)
    {
        // The margins leave room for the blurred shadow, which is shifted down by 3 and must stay
        // mostly within the picture.
        var r = new SKRect(8, 12, w - 8, h - 12);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 3, r.Right, r.Bottom + 3), 16, 16, shadow);
        using (var face = Fill(Vertical(r.Top, r.Bottom, [new SKColor(0xFA, 0xFA, 0xFC), new SKColor(0xD4, 0xD7, 0xE0)])))
            c.DrawRoundRect(r, 16, 16, face);
        using var grip = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round, Color = Glow };
        for (int i = -1; i <= 1; i++)
        {
            // Gives three grip lines at 32, 44 and 56, symmetric about the middle of the 88 pixel
            // width.
            float x = w / 2f + i * 12;
            c.DrawLine(x, h * 0.36f, x, h * 0.64f, grip);
        }
    }

    /// <summary>The button icons, each drawn into a square box in one colour.</summary>
    static class Icons
    {
        public static void Pedal(SKCanvas c, SKRect box, SKColor ink)
        {
            using var p = Fill(color: ink);
            // A sustain pedal seen from the side: the tapered foot plate on its pivot.
            using var plate = new SKPath();
            plate.MoveTo(box.Left + box.Width * 0.05f, box.Top + box.Height * 0.55f);
            plate.LineTo(box.Left + box.Width * 0.92f, box.Top + box.Height * 0.22f);
            // Rounds the toe: from the top of the oval, 180 degrees clockwise to its bottom.
            // Because the last argument is false, the arc joins the current point with a short
            // line and continues the same outline instead of starting a new one.
            plate.ArcTo(new SKRect(box.Left + box.Width * 0.84f, box.Top + box.Height * 0.18f, box.Left + box.Width * 1.0f, box.Top + box.Height * 0.36f), -90, 180, false);
            plate.LineTo(box.Left + box.Width * 0.12f, box.Top + box.Height * 0.75f);
            plate.Close();
            c.DrawPath(plate, p);
            c.DrawCircle(box.Left + box.Width * 0.22f, box.Top + box.Height * 0.66f, box.Width * 0.09f, p);
            var floor = new SKRect(box.Left, box.Top + box.Height * 0.88f, box.Right, box.Top + box.Height * 0.98f);
            c.DrawRoundRect(floor, 4, 4, p);
            // The post is centred under the pivot circle and ends at 0.90 of the height, inside
            // the floor bar that starts at 0.88, so no gap shows between them.
            c.DrawRect(box.Left + box.Width * 0.18f, box.Top + box.Height * 0.66f, box.Width * 0.08f, box.Height * 0.24f, p);
        }

        public static void GrandPiano(SKCanvas c, SKRect box, SKColor ink)
        {
            using var p = Fill(color: ink);
            // The grand seen from above: straight bass side, curved treble side, keyboard at the front.
            using var body = new SKPath();
            float l = box.Left + box.Width * 0.12f, r = box.Right - box.Width * 0.08f;
            float t = box.Top, kb = box.Top + box.Height * 0.78f;
            // The outline runs clockwise from the front left: up the straight side, round the
            // tail, along the curve and down to the front right, where Close draws the front edge.
            body.MoveTo(l, kb);
            body.LineTo(l, t + box.Height * 0.12f);
            body.QuadTo(l, t, l + box.Width * 0.14f, t);
            body.CubicTo(l + box.Width * 0.45f, t, l + box.Width * 0.42f, t + box.Height * 0.42f, r - box.Width * 0.12f, t + box.Height * 0.5f);
            body.QuadTo(r, t + box.Height * 0.55f, r, kb - box.Height * 0.08f);
            body.LineTo(r, kb);
            body.Close();
            c.DrawPath(body, p);
            // The keys as a row of gaps.
            var keys = new SKRect(l - box.Width * 0.04f, kb + box.Height * 0.04f, r + box.Width * 0.04f, box.Bottom);
            c.DrawRoundRect(keys, 3, 3, p);
            // Clear erases whatever it covers, whatever the paint's colour, so these strokes must
            // follow the fill they cut into.
            using var cut = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear, StrokeWidth = 2.2f, Style = SKPaintStyle.Stroke };
            // Six cuts divide the strip into seven equal keys. They start a quarter of the way
            // down, so the keys stay joined along the top.
            for (int i = 1; i < 7; i++)
            {
                float x = keys.Left + keys.Width * i / 7f;
                c.DrawLine(x, keys.Top + keys.Height * 0.25f, x, keys.Bottom, cut);
            }
        }

        public static void ElectricPiano(SKCanvas c, SKRect box, SKColor ink)
        {
            using var p = Fill(color: ink);
            using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round, Color = ink };
            // A sine over a compact keyboard.
            using var wave = new SKPath();
            float midY = box.Top + box.Height * 0.18f;
            for (int i = 0; i <= 40; i++)
            {
                float x = box.Left + box.Width * i / 40f;
                // The angle runs from 0 to 4 pi, two full waves in 40 steps. The swing of 0.12
                // around 0.18 keeps the curve between 0.06 and 0.30 of the height, above the
                // keyboard that starts at 0.45.
                float y = midY + MathF.Sin(i / 40f * MathF.PI * 4) * box.Height * 0.12f;
                if (i == 0) wave.MoveTo(x, y); else wave.LineTo(x, y);
            }
            c.DrawPath(wave, stroke);
            var kb = new SKRect(box.Left, box.Top + box.Height * 0.45f, box.Right, box.Bottom);
            c.DrawRoundRect(kb, 5, 5, p);
            using var cut = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
            var inner = new SKRect(kb.Left + 4, kb.Top + 8, kb.Right - 4, kb.Bottom - 4);
            // Hollows the solid block into a frame, thicker at the top. This has to come before
            // the dividers and black keys, which are drawn into the emptied area and would
            // otherwise be erased.
            c.DrawRect(inner, cut);
            // Four white keys with three black keys between them.
            using var line = new SKPaint { IsAntialias = true, Color = ink, StrokeWidth = 2.2f, Style = SKPaintStyle.Stroke };
            for (int i = 1; i < 4; i++)
            {
                float x = inner.Left + inner.Width * i / 4f;
                c.DrawLine(x, inner.Top, x, inner.Bottom, line);
                // Centred on the divider: 0.06 of the inner width to each side, and 0.58 of its
                // height deep, so the lower part of the divider still separates the white keys.
                c.DrawRect(x - inner.Width * 0.06f, inner.Top, inner.Width * 0.12f, inner.Height * 0.58f, p);
            }
        }

        public static void Violin(SKCanvas c, SKRect box, SKColor ink)
        {
            using var p = Fill(color: ink);
            c.Save();
            // Turns everything up to the Restore clockwise about the box centre, so the neck leans
            // right. The shapes below can then be laid out upright and symmetric about cx, with
            // both directions measured in box.Height to keep their proportions.
            c.RotateDegrees(35, box.MidX, box.MidY);
            float cx = box.MidX, h = box.Height;
            // Body: lower and upper bouts with a waist.
            using var body = new SKPath();
            body.AddOval(new SKRect(cx - h * 0.24f, box.Top + h * 0.52f, cx + h * 0.24f, box.Top + h * 0.98f));
            body.AddOval(new SKRect(cx - h * 0.19f, box.Top + h * 0.28f, cx + h * 0.19f, box.Top + h * 0.64f));
            // Joins the two ovals with a narrower waist. The three shapes overlap in one path,
            // wound the same way, so the default fill rule leaves no hole where they cross.
            body.AddRect(new SKRect(cx - h * 0.15f, box.Top + h * 0.5f, cx + h * 0.15f, box.Top + h * 0.7f));
            c.DrawPath(body, p);
            // Neck and scroll.
            c.DrawRoundRect(new SKRect(cx - h * 0.045f, box.Top + h * 0.02f, cx + h * 0.045f, box.Top + h * 0.36f), 3, 3, p);
            c.DrawCircle(cx, box.Top + h * 0.02f, h * 0.06f, p);
            // f-holes.
            using var cut = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear, Style = SKPaintStyle.Stroke, StrokeWidth = 2.4f, StrokeCap = SKStrokeCap.Round };
            // The two cuts mirror each other about cx and lean inwards towards the bottom. They
            // must be drawn before the Restore to turn with the body.
            c.DrawLine(cx - h * 0.1f, box.Top + h * 0.58f, cx - h * 0.08f, box.Top + h * 0.8f, cut);
            c.DrawLine(cx + h * 0.1f, box.Top + h * 0.58f, cx + h * 0.08f, box.Top + h * 0.8f, cut);
            c.Restore();
        }
    }
}
