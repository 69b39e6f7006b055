using System.Numerics;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.World;

/// <summary>
/// Turns a world's meshes into one batch of screen triangles: faces turned away are dropped, each face gets
/// one shade from its normal and the light (flat shading), and faces are painted far to near (lower layers
/// first), which is all the depth handling the convex shapes of our scenes need. Buffers only grow.
/// </summary>
internal sealed class MeshPainter
{
    Vector3[] _view = new Vector3[64];
    Vector2[] _screen = new Vector2[64];
    UiVertex[] _faceVerts = new UiVertex[192];
    double[] _keys = new double[64];
    int[] _order = new int[64];
    UiVertex[] _out = new UiVertex[192];
    int[] _indices = new int[192];

    public int LastTriangleCount { get; private set; }

    static readonly Matrix4x4 MirrorY = Matrix4x4.CreateScale(1, -1, 1);

    public void Paint(IRenderer renderer, World3D world, Matrix4x4 view, Matrix4x4 proj, RectF vp, float near)
    {
        int faces = 0;
        var lightView = Vector3.Normalize(Vector3.TransformNormal(world.LightDirection, view));
        // Mirror images are lit as their originals are: by the mirrored light.
        var L = world.LightDirection;
        var mirroredLight = Vector3.Normalize(Vector3.TransformNormal(new Vector3(L.X, -L.Y, L.Z), view));
        var renderers = world.Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var mr = renderers[r];
            if (!mr.IsActiveAndEnabled || mr.Mesh is null) continue;
            var toWorld = mr.Object.Transform.WorldMatrix;
            AddMesh(ref faces, world, mr, toWorld * view, proj, vp, near, lightView, mirrored: false);
            // The ground mirrors what stands on it, dimmed, between the floor and the real thing.
            if (world.Reflection > 0 && mr.Layer >= 0 && mr.Reflected)
                AddMesh(ref faces, world, mr, toWorld * MirrorY * view, proj, vp, near, mirroredLight, mirrored: true);
        }

        Flush(renderer, faces);
    }

    void Flush(IRenderer renderer, int faces)
    {
        LastTriangleCount = faces;
        if (faces == 0) return;
        _keys.AsSpan(0, faces).Sort(_order.AsSpan(0, faces));
        Grow(ref _out, faces * 3);
        Grow(ref _indices, faces * 3);
        for (int k = 0; k < faces; k++)
        {
            int src = _order[k] * 3, dst = k * 3;
            _out[dst] = _faceVerts[src];
            _out[dst + 1] = _faceVerts[src + 1];
            _out[dst + 2] = _faceVerts[src + 2];
            _indices[dst] = dst; _indices[dst + 1] = dst + 1; _indices[dst + 2] = dst + 2;
        }
        renderer.DrawGeometry(null, _out.AsSpan(0, faces * 3), _indices.AsSpan(0, faces * 3));
    }

    readonly Vector3[] _clip = new Vector3[4];

    void AddMesh(ref int faces, World3D world, MeshRenderer mr, Matrix4x4 toView, Matrix4x4 proj, RectF vp, float near, Vector3 lightView, bool mirrored)
    {
        var mesh = mr.Mesh;
        var pos = mesh.Positions;
        Grow(ref _view, pos.Length);
        Grow(ref _screen, pos.Length);
        for (int i = 0; i < pos.Length; i++)
        {
            var v = Vector3.Transform(pos[i], toView);
            _view[i] = v;
            _screen[i] = Project(v, proj, vp);
        }

        double layer = mirrored ? -0.5 : mr.Layer;
        var tris = mesh.Triangles;
        var mat = mr.Material;
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            Vector3 va = _view[a], vb = _view[b], vc = _view[c];
            var n = Vector3.Cross(vb - va, vc - va);
            if (mirrored) n = -n; // a mirror image turns the winding round
            if (Vector3.Dot(n, va) >= 0) continue; // turned away from the eye at the origin
            int behind = (-va.Z < near ? 1 : 0) + (-vb.Z < near ? 1 : 0) + (-vc.Z < near ? 1 : 0);
            if (behind == 3) continue;
            n = Vector3.Normalize(n);
            float shade = mat.Unlit ? 1f : world.Ambient + (1 - world.Ambient) * MathF.Max(0, -Vector3.Dot(n, lightView));
            var col = Shade(mat.Color, shade);
            if (mirrored) col = Color32.Lerp(world.ReflectionGround with { A = col.A }, col, world.Reflection);
            if (behind == 0)
            {
                float depth = -(va.Z + vb.Z + vc.Z) / 3f;
                AddFace(ref faces, _screen[a], _screen[b], _screen[c], Fog(world, col, depth), layer * 1e7 - depth);
                continue;
            }
            // Cut off the part behind the near plane: one or two triangles remain.
            int m = ClipNear(va, vb, vc, near);
            float dsum = 0;
            for (int k = 0; k < m; k++) dsum -= _clip[k].Z;
            float d = dsum / m;
            var fogged = Fog(world, col, d);
            var p0 = Project(_clip[0], proj, vp);
            for (int k = 1; k + 1 < m; k++)
                AddFace(ref faces, p0, Project(_clip[k], proj, vp), Project(_clip[k + 1], proj, vp), fogged, layer * 1e7 - d);
        }
    }

    void AddFace(ref int faces, Vector2 a, Vector2 b, Vector2 c, Color32 col, double key)
    {
        Grow(ref _faceVerts, (faces + 1) * 3);
        Grow(ref _keys, faces + 1);
        Grow(ref _order, faces + 1);
        int o = faces * 3;
        _faceVerts[o] = Vertex(a, col);
        _faceVerts[o + 1] = Vertex(b, col);
        _faceVerts[o + 2] = Vertex(c, col);
        _keys[faces] = key;
        _order[faces] = faces;
        faces++;
    }

    /// <summary>The part of triangle a, b, c in front of the near plane, as a polygon of 3 or 4 corners in <see cref="_clip"/>.</summary>
    int ClipNear(Vector3 a, Vector3 b, Vector3 c, float near)
    {
        int m = 0;
        Edge(a, b); Edge(b, c); Edge(c, a);
        return m;

        void Edge(Vector3 p, Vector3 q)
        {
            float dp = -p.Z - near, dq = -q.Z - near;
            if (dp >= 0) _clip[m++] = p;
            if ((dp >= 0) != (dq >= 0) && m < 4) _clip[m++] = Vector3.Lerp(p, q, dp / (dp - dq));
        }
    }

    static Vector2 Project(Vector3 v, Matrix4x4 proj, RectF vp)
    {
        var c = Vector4.Transform(new Vector4(v, 1), proj);
        float w = c.W != 0 ? c.W : 1e-6f;
        return new Vector2(vp.X + (c.X / w * 0.5f + 0.5f) * vp.Width, vp.Y + (0.5f - c.Y / w * 0.5f) * vp.Height);
    }

    static Color32 Fog(World3D world, Color32 c, float depth)
    {
        if (world.FogEnd <= 0 || depth <= world.FogStart) return c;
        float t = world.FogEnd > world.FogStart ? (depth - world.FogStart) / (world.FogEnd - world.FogStart) : 1f;
        return Color32.Lerp(c, world.FogColor with { A = c.A }, t);
    }

    static Color32 Shade(Color32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    static UiVertex Vertex(Vector2 p, Color32 c) => new(p.X, p.Y, c);

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }
}
