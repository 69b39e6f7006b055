using System.Numerics;
using Tapjam.Platform.Rendering;

namespace Tapjam.DrumUi;

/// <summary>
/// The drum screen's icons, drawn once by code as white anti-aliased shapes (tinted by the image colour):
/// each pixel's coverage comes from the signed distance to the shape, so edges stay smooth at any size.
/// </summary>
public static class DrumIcons
{
    const int Size = 128;

    static readonly Lazy<Texture> _play = new(() => Draw("icon-play", p => Polygon(p, new(40, 26), new(102, 64), new(40, 102))));
    static readonly Lazy<Texture> _pause = new(() => Draw("icon-pause", p => MathF.Min(Box(p, new(44, 64), new(11, 36), 4), Box(p, new(84, 64), new(11, 36), 4))));
    static readonly Lazy<Texture> _stop = new(() => Draw("icon-stop", p => Box(p, new(64, 64), new(32, 32), 7)));
    static readonly Lazy<Texture> _rewind = new(() => Draw("icon-rewind", p => MathF.Min(Box(p, new(34, 64), new(7, 34), 3), Polygon(p, new(96, 30), new(96, 98), new(46, 64)))));
    static readonly Lazy<Texture> _plus = new(() => Draw("icon-plus", p => MathF.Min(Box(p, new(64, 64), new(34, 8), 4), Box(p, new(64, 64), new(8, 34), 4))));
    static readonly Lazy<Texture> _minus = new(() => Draw("icon-minus", p => Box(p, new(64, 64), new(34, 8), 4)));
    static readonly Lazy<Texture> _dot = new(() => Draw("icon-record", p => Vector2.Distance(p, new(64, 64)) - 30));
    static readonly Lazy<Texture> _ring = new(() => Draw("icon-ring", p => MathF.Abs(Vector2.Distance(p, new(64, 64)) - 54) - 8));
    static readonly Lazy<Texture> _reset = new(() => Draw("icon-reset", Reset));
    static readonly Lazy<Texture> _mic = new(() => Draw("icon-mic", MicShape));
    static readonly Lazy<Texture> _metronome = new(() => Draw("icon-metronome", MetronomeShape));
    static readonly Lazy<Texture> _cross = new(() => Draw("icon-cross", p => MathF.Min(Bar(p, new(34, 34), new(94, 94), 8), Bar(p, new(94, 34), new(34, 94), 8))));
    // An arrow down into a tray: "save a copy".
    static readonly Lazy<Texture> _export = new(() => Draw("icon-export", p => MathF.Min(MathF.Min(
        Box(p, new(64, 44), new(8, 26), 3), Polygon(p, new(36, 62), new(92, 62), new(64, 92))), Box(p, new(64, 108), new(38, 6), 3))));

    static readonly Dictionary<(int, int, int), Texture> _rounded = new();

    /// <summary>
    /// A white rounded rectangle for a box of <paramref name="width"/> x <paramref name="height"/> canvas units
    /// with corner radius <paramref name="radius"/>, one pixel per unit (large boxes at a coarser scale).
    /// Made once per size.
    /// </summary>
    public static Texture RoundedRect(float width, float height, float radius)
    {
        var key = ((int)MathF.Round(width), (int)MathF.Round(height), (int)MathF.Round(radius));
        lock (_rounded)
        {
            if (_rounded.TryGetValue(key, out var t)) return t;
            float scale = MathF.Min(1f, 1024f / MathF.Max(key.Item1, key.Item2));
            int w = Math.Max(2, (int)MathF.Round(key.Item1 * scale)), h = Math.Max(2, (int)MathF.Round(key.Item2 * scale));
            float r = MathF.Min(key.Item3 * scale, MathF.Min(w, h) / 2f);
            var c = new Vector2(w / 2f, h / 2f);
            t = Draw("rounded", w, h, p => Box(p, c, c, r));
            _rounded[key] = t;
            return t;
        }
    }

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
    public static Texture Mic => _mic.Value;
    public static Texture Metronome => _metronome.Value;
    public static Texture Cross => _cross.Value;
    public static Texture Export => _export.Value;

    static Texture Draw(string name, Func<Vector2, float> distance) => Draw(name, Size, Size, distance);

    static Texture Draw(string name, int w, int h, Func<Vector2, float> distance)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return new Texture(w, h, px, name);
    }

    /// <summary>Rounded box: centre, half size, corner radius.</summary>
    static float Box(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>Signed distance to a convex polygon given clockwise in image space (y down).</summary>
    static float Polygon(Vector2 p, params Vector2[] v)
    {
        float inside = float.MinValue, outside = float.MaxValue;
        bool isOutside = false;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            var e = b - a;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            float side = Vector2.Dot(p - a, n);
            inside = MathF.Max(inside, side);
            float t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0, 1);
            outside = MathF.Min(outside, Vector2.Distance(p, a + e * t));
            if (side > 0) isOutside = true;
        }
        return isOutside ? outside : inside;
    }

    static float Reset(Vector2 p)
    {
        var c = new Vector2(64, 66);
        var d = p - c;
        float ang = MathF.Atan2(d.Y, d.X);
        float arc = MathF.Abs(d.Length() - 34) - 7;
        // Leave a gap at the upper right where the arrow head sits.
        if (ang < -0.35f && ang > -1.75f) arc = MathF.Max(arc, 6);
        float head = Polygon(p, new(78, 14), new(104, 34), new(74, 48));
        return MathF.Min(arc, head);
    }

    /// <summary>Signed distance to a bar of half width <paramref name="halfWidth"/> from a to b, with round ends.</summary>
    static float Bar(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var e = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + e * t) - halfWidth;
    }

    /// <summary>The outline of a metronome's case with its pendulum swung to the right.</summary>
    static float MetronomeShape(Vector2 p)
    {
        float body = Polygon(p, new(50, 20), new(78, 20), new(100, 110), new(28, 110));
        float outline = MathF.Abs(body) - 5;
        float arm = Bar(p, new(64, 92), new(92, 34), 5);
        float foot = Box(p, new(64, 106), new(36, 6), 3);
        return MathF.Min(MathF.Min(outline, arm), foot);
    }

    static float MicShape(Vector2 p)
    {
        float capsule = Box(p, new(64, 48), new(17, 30), 17);
        var d = p - new Vector2(64, 54);
        float cup = MathF.Abs(d.Length() - 32) - 5;
        if (d.Y < 0) cup = MathF.Max(cup, -d.Y);
        float stem = Box(p, new(64, 96), new(5, 10), 2);
        float foot = Box(p, new(64, 108), new(22, 5), 3);
        return MathF.Min(MathF.Min(capsule, cup), MathF.Min(stem, foot));
    }
}
