using System.Numerics;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

public enum FillMethod { None, Horizontal, Radial360 }

/// <summary>A picture (or a plain or rounded shape when it has none), with a colour and an optional fill fraction.</summary>
public sealed class Image : Graphic
{
    public Texture? Picture;
    public FillMethod Fill = FillMethod.None;
    /// <summary>Fraction shown, 0..1 (horizontal from the left; radial clockwise from the top).</summary>
    public float FillAmount = 1f;
    /// <summary>A horizontal fill ends on a whole pixel: a bar that follows a song's time changes its
    /// drawing only when it grows by a pixel, not on every frame, and looks the same.</summary>
    public bool FillInWholePixels;
    /// <summary>A rounded shape whose middle is always hidden under something opaque (a glow behind a card)
    /// leaves its middle out: a change of its colour then redraws only its rim.</summary>
    public bool Hollow;
    /// <summary>Rounded corners for a shape without a picture, in canvas units.</summary>
    public float CornerRadius;

    // The shared picture of a rounded shape's corners, for the radius and scale it was last drawn at.
    Texture? _cached, _rounded;
    float _roundedRadius, _roundedScale;

    public override Texture? MainTexture => Picture ?? _rounded;

    /// <summary>Makes a rounded shape's picture before the first frame, so a shape first shown later (the
    /// playhead, a lit tile) costs nothing in the frame that shows it.</summary>
    public override void OnSceneStart()
    {
        if (Picture is null && CornerRadius > 0 && Color.A != 0 && LayoutRect.CanvasOf(Object) is { } canvas)
            RoundedRectPictures.For(CornerRadius, canvas.ScaleFactor);
    }

    public override void PopulateMesh(MeshData mesh, RectF r, float ppu)
    {
        _rounded = null;
        float amount = Math.Clamp(FillAmount, 0f, 1f);
        switch (Fill)
        {
            case FillMethod.Horizontal:
                if (FillInWholePixels && r.Width * ppu > 0) amount = MathF.Round(r.Width * ppu * amount) / (r.Width * ppu);
                if (amount <= 0) return;
                mesh.AddQuad(r with { Width = r.Width * amount }, Color, 0, 1, amount, 0);
                return;
            case FillMethod.Radial360:
                if (amount <= 0) return;
                AddRadial(mesh, r, amount);
                return;
        }
        if (Picture is null && CornerRadius > 0) AddRounded(mesh, r, ppu);
        else mesh.AddQuad(r, Color);
    }

    void AddRadial(MeshData mesh, RectF r, float amount)
    {
        var c = r.Center;
        int center = mesh.AddVertex(new UiVertex(c.X, c.Y, Color, 0.5f, 0.5f));
        int segments = Math.Max(2, (int)MathF.Ceiling(64 * amount));
        int prev = -1;
        for (int k = 0; k <= segments; k++)
        {
            float ang = MathF.PI / 2 - 2 * MathF.PI * amount * k / segments; // clockwise from the top
            var p = PointOnRect(r, ang);
            float u = (p.X - r.X) / r.Width, v = 1 - (p.Y - r.Y) / r.Height;
            int idx = mesh.AddVertex(new UiVertex(p.X, p.Y, Color, u, v));
            if (prev >= 0) mesh.AddTriangle(center, prev, idx);
            prev = idx;
        }
    }

    /// <summary>The point where a ray from the centre at angle <paramref name="a"/> leaves the rectangle.</summary>
    static Vector2 PointOnRect(RectF r, float a)
    {
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float hw = r.Width / 2, hh = r.Height / 2;
        float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue,
                            MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        return r.Center + new Vector2(dx, dy) * t;
    }

    /// <summary>A rounded shape: nine quads of the shared white picture of its corner radius, tinted by the colour.</summary>
    void AddRounded(MeshData mesh, RectF r, float ppu)
    {
        if (Color.A == 0 || r.Width <= 0 || r.Height <= 0) return; // an invisible press area: hit testing needs only the rectangle
        if (_cached is null || _roundedRadius != CornerRadius || _roundedScale != ppu)
        {
            _cached = RoundedRectPictures.For(CornerRadius, ppu);
            (_roundedRadius, _roundedScale) = (CornerRadius, ppu);
        }
        _rounded = _cached;
        AddNineSlice(mesh, r, CornerRadius, _cached, Color, Hollow);
    }

    /// <summary>
    /// A rounded box over <paramref name="r"/> (canvas units, y up) with corners of <paramref name="radius"/>,
    /// at most half the shorter side, as nine quads of the corner <paramref name="picture"/> tinted <paramref name="color"/>
    /// (eight, the middle left out, when <paramref name="hollow"/>).
    /// </summary>
    static void AddNineSlice(MeshData mesh, RectF r, float radius, Texture picture, Color32 color, bool hollow)
    {
        float k = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        float a = RoundedRectPictures.CornerFraction(picture);
        Span<float> xs = [r.X, r.X + k, r.X + r.Width - k, r.X + r.Width];
        Span<float> ys = [r.Y, r.Y + k, r.Y + r.Height - k, r.Y + r.Height];
        Span<float> us = [0, a, 1 - a, 1];
        Span<float> vs = [1, 1 - a, a, 0];   // v runs down the picture; y runs up
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] <= ys[j]) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || hollow && i == 1 && j == 1) continue;
                mesh.AddQuad(new RectF(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), color, us[i], vs[j], us[i + 1], vs[j + 1]);
            }
        }
    }
}
