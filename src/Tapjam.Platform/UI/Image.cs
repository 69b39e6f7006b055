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
    /// <summary>Rounded corners for a shape without a picture, in canvas units.</summary>
    public float CornerRadius;

    // The shared picture of a rounded shape, for the size and radius it was last drawn at.
    Texture? _cached, _rounded;
    float _roundedWidth, _roundedHeight, _roundedRadius;

    public override Texture? MainTexture => Picture ?? _rounded;

    /// <summary>Makes a rounded shape's picture before the first frame, so a shape first shown later (the
    /// playhead, a lit tile) costs nothing in the frame that shows it.</summary>
    public override void OnSceneStart()
    {
        var size = Object.Rect.Size * new Vector2(Object.Rect.LocalScale.X, Object.Rect.LocalScale.Y);
        if (Picture is null && CornerRadius > 0 && Color.A != 0 && size.X > 0 && size.Y > 0)
            RoundedRectPictures.For(size.X, size.Y, CornerRadius);
    }

    public override void PopulateMesh(MeshData mesh, RectF r, float ppu)
    {
        _rounded = null;
        float amount = Math.Clamp(FillAmount, 0f, 1f);
        switch (Fill)
        {
            case FillMethod.Horizontal:
                if (amount <= 0) return;
                mesh.AddQuad(r with { Width = r.Width * amount }, Color, 0, 1, amount, 0);
                return;
            case FillMethod.Radial360:
                if (amount <= 0) return;
                AddRadial(mesh, r, amount);
                return;
        }
        if (Picture is null && CornerRadius > 0) AddRounded(mesh, r);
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

    /// <summary>A rounded shape: one quad of the shared white picture of its size, tinted by the colour.</summary>
    void AddRounded(MeshData mesh, RectF r)
    {
        if (Color.A == 0 || r.Width <= 0 || r.Height <= 0) return; // an invisible press area: hit testing needs only the rectangle
        if (_cached is null || _roundedWidth != r.Width || _roundedHeight != r.Height || _roundedRadius != CornerRadius)
        {
            _cached = RoundedRectPictures.For(r.Width, r.Height, CornerRadius);
            (_roundedWidth, _roundedHeight, _roundedRadius) = (r.Width, r.Height, CornerRadius);
        }
        _rounded = _cached;
        mesh.AddQuad(r, Color);
    }
}
