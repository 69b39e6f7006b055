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

    public override Texture? MainTexture => Picture;

    public override void PopulateMesh(MeshData mesh, RectF r, float ppu)
    {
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
        if (Picture is null && CornerRadius > 0) AddRounded(mesh, r, CornerRadius, ppu > 0 ? 1f / ppu : 1f);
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

    /// <summary>A rounded rectangle: a fan inside, and a one-pixel fringe that fades to nothing so the
    /// edge is smooth (SDL's geometry has no anti-aliasing of its own).</summary>
    void AddRounded(MeshData mesh, RectF r, float radius, float pixel)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        float half = MathF.Min(pixel / 2, radius);
        var c = r.Center;
        int center = mesh.AddVertex(new UiVertex(c.X, c.Y, Color));
        const int perCorner = 10;
        Span<Vector2> corners = stackalloc Vector2[4]
        {
            new(r.XMax - radius, r.YMax - radius), new(r.X + radius, r.YMax - radius),
            new(r.X + radius, r.Y + radius), new(r.XMax - radius, r.Y + radius),
        };
        int firstIn = -1, firstOut = -1, prevIn = -1, prevOut = -1;
        for (int q = 0; q < 4; q++)
            for (int k = 0; k <= perCorner; k++)
            {
                float ang = MathF.PI / 2 * q + MathF.PI / 2 * k / perCorner;
                var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                var pIn = corners[q] + dir * (radius - half);
                var pOut = corners[q] + dir * (radius + half);
                int i = mesh.AddVertex(new UiVertex(pIn.X, pIn.Y, Color));
                int o = mesh.AddVertex(new UiVertex(pOut.X, pOut.Y, Color), 0);
                if (prevIn >= 0) Ring(mesh, center, prevIn, prevOut, i, o);
                else { firstIn = i; firstOut = o; }
                prevIn = i;
                prevOut = o;
            }
        Ring(mesh, center, prevIn, prevOut, firstIn, firstOut);

        static void Ring(MeshData m, int center, int aIn, int aOut, int bIn, int bOut)
        {
            m.AddTriangle(center, aIn, bIn);
            m.AddTriangle(aIn, aOut, bOut);
            m.AddTriangle(bOut, bIn, aIn);
        }
    }
}
