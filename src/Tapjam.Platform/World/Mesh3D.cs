using System.Numerics;

namespace Tapjam.Platform.World;

/// <summary>A flat-shaded mesh: positions and triangles (three indices each, counter-clockwise seen from outside).</summary>
public sealed class Mesh3D
{
    public Mesh3D(Vector3[] positions, int[] triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangles come in threes", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException("triangle index out of range", nameof(triangles));
        Positions = positions;
        Triangles = triangles;
    }

    public Vector3[] Positions { get; }
    public int[] Triangles { get; }
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>A unit cube centred on (0, 0, 0).</summary>
    public static Mesh3D Cube() => Box(new Vector3(-0.5f), new Vector3(0.5f));

    /// <summary>A unit cube standing on its base: x and z in [-0.5, 0.5], y in [0, 1].</summary>
    public static Mesh3D StandingCube() => Box(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1, 0.5f));

    /// <summary>
    /// A standing unit cube whose four sides are cut into <paramref name="slices"/> bands, bottom to top. Faces
    /// are painted in order of their middles, so a tall bar's sides in short pieces sort truly against its
    /// neighbours' faces.
    /// </summary>
    public static Mesh3D StandingCube(int slices)
    {
        slices = Math.Max(1, slices);
        var p = new List<Vector3>();
        var t = new List<int>();
        // Corners of the ground square; each side's quad is wound so that its normal points outward.
        Vector2[] ring = { new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f) };
        for (int side = 0; side < 4; side++)
        {
            var a = ring[side];
            var b = ring[(side + 1) % 4];
            for (int k = 0; k < slices; k++)
            {
                float y0 = (float)k / slices, y1 = (float)(k + 1) / slices;
                int i = p.Count;
                p.Add(new Vector3(a.X, y0, a.Y)); p.Add(new Vector3(b.X, y0, b.Y));
                p.Add(new Vector3(b.X, y1, b.Y)); p.Add(new Vector3(a.X, y1, a.Y));
                t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
            }
        }
        int top = p.Count;
        foreach (var c in ring) p.Add(new Vector3(c.X, 1, c.Y));
        t.AddRange(new[] { top, top + 1, top + 2, top, top + 2, top + 3 });
        int bottom = p.Count;
        foreach (var c in ring) p.Add(new Vector3(c.X, 0, c.Y));
        t.AddRange(new[] { bottom, bottom + 3, bottom + 2, bottom, bottom + 2, bottom + 1 });
        return new Mesh3D(p.ToArray(), t.ToArray());
    }

    public static Mesh3D Box(Vector3 min, Vector3 max)
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
        // Two triangles per face, wound counter-clockwise seen from outside (right-handed).
        int[] t =
        {
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
            0, 1, 5, 0, 5, 4, // -y
            2, 6, 7, 2, 7, 3, // +y
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
        };
        return new Mesh3D(p, t);
    }

    /// <summary>A flat disc of the given radius in the x-z plane, facing +y.</summary>
    public static Mesh3D Disc(float radius, int segments)
    {
        segments = Math.Max(3, segments);
        var p = new Vector3[segments + 1];
        var t = new int[segments * 3];
        for (int k = 0; k < segments; k++)
        {
            float a = 2 * MathF.PI * k / segments;
            p[k + 1] = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            t[k * 3] = 0;
            t[k * 3 + 1] = k + 1 == segments ? 1 : k + 2;
            t[k * 3 + 2] = k + 1;
        }
        return new Mesh3D(p, t);
    }

    /// <summary>A flat disc in the x-z plane made of concentric bands, so that shading by distance (fog) can vary across it.</summary>
    public static Mesh3D Floor(float radius, int rings, int segments)
    {
        rings = Math.Max(1, rings);
        segments = Math.Max(3, segments);
        var p = new Vector3[1 + rings * segments];
        var t = new List<int>(segments * 3 * (2 * rings - 1));
        for (int r = 1; r <= rings; r++)
            for (int k = 0; k < segments; k++)
            {
                float a = 2 * MathF.PI * k / segments, d = radius * r / rings;
                p[1 + (r - 1) * segments + k] = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            }
        int At(int r, int k) => r == 0 ? 0 : 1 + (r - 1) * segments + (k % segments);
        for (int k = 0; k < segments; k++) t.AddRange(new[] { 0, At(1, k + 1), At(1, k) });
        for (int r = 1; r < rings; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = At(r, k), b = At(r, k + 1), c = At(r + 1, k + 1), d = At(r + 1, k);
                t.AddRange(new[] { a, b, c, a, c, d });
            }
        return new Mesh3D(p, t.ToArray());
    }
}
