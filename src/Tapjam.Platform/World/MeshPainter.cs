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

    public void Paint(IRenderer renderer, World3D world, Matrix4x4 view, Matrix4x4 proj, RectF vp, float near)
    {
        int faces = 0;
        var lightView = Vector3.Normalize(Vector3.TransformNormal(world.LightDirection, view));
        var renderers = world.Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var mr = renderers[r];
            if (!mr.IsActiveAndEnabled || mr.Mesh is null) continue;
            var mesh = mr.Mesh;
            var toView = mr.Object.Transform.WorldMatrix * view;
            var pos = mesh.Positions;
            Grow(ref _view, pos.Length);
            Grow(ref _screen, pos.Length);
            for (int i = 0; i < pos.Length; i++)
            {
                var v = Vector3.Transform(pos[i], toView);
                _view[i] = v;
                var c = Vector4.Transform(new Vector4(v, 1), proj);
                float w = c.W != 0 ? c.W : 1e-6f;
                _screen[i] = new Vector2(vp.X + (c.X / w * 0.5f + 0.5f) * vp.Width, vp.Y + (0.5f - c.Y / w * 0.5f) * vp.Height);
            }

            var tris = mesh.Triangles;
            var mat = mr.Material;
            for (int t = 0; t < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                Vector3 va = _view[a], vb = _view[b], vc = _view[c];
                if (-va.Z < near || -vb.Z < near || -vc.Z < near) continue;
                var n = Vector3.Cross(vb - va, vc - va);
                if (Vector3.Dot(n, va) >= 0) continue; // turned away from the eye at the origin
                n = Vector3.Normalize(n);
                float shade = mat.Unlit ? 1f : world.Ambient + (1 - world.Ambient) * MathF.Max(0, -Vector3.Dot(n, lightView));
                var col = Shade(mat.Color, shade);

                Grow(ref _faceVerts, (faces + 1) * 3);
                Grow(ref _keys, faces + 1);
                Grow(ref _order, faces + 1);
                int o = faces * 3;
                _faceVerts[o] = Vertex(_screen[a], col);
                _faceVerts[o + 1] = Vertex(_screen[b], col);
                _faceVerts[o + 2] = Vertex(_screen[c], col);
                float depth = -(va.Z + vb.Z + vc.Z) / 3f;
                _keys[faces] = mr.Layer * 1e7 - depth;
                _order[faces] = faces;
                faces++;
            }
        }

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

    static Color32 Shade(Color32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    static UiVertex Vertex(Vector2 p, Color32 c) => new(p.X, p.Y, c);

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }
}
