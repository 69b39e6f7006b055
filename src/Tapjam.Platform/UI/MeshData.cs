using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

/// <summary>The vertex data of an element's mesh while it is being built: vertices in the element's
/// own space (canvas units, y up, relative to the pivot) and triangle indices. Reused every frame.</summary>
public sealed class MeshData
{
    UiVertex[] _v = new UiVertex[64];
    int[] _i = new int[192];
    byte[] _coverage = new byte[64];
    bool _hasCoverage;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public UiVertex GetVertex(int j) => _v[j];
    public void SetVertex(int j, UiVertex v) => _v[j] = v;
    public Span<UiVertex> Vertices => _v.AsSpan(0, VertexCount);
    public Span<int> Indices => _i.AsSpan(0, IndexCount);

    /// <summary>The vertices as a triangle list (one entry per index), into a reused list.</summary>
    public void GetTriangleList(List<UiVertex> into)
    {
        into.Clear();
        for (int k = 0; k < IndexCount; k++) into.Add(_v[_i[k]]);
    }

    public void Clear() { VertexCount = 0; IndexCount = 0; _hasCoverage = false; }

    public int AddVertex(UiVertex v) => AddVertex(v, 255);

    /// <summary>A vertex with a coverage (255 inside the shape, 0 on the outer edge of its anti-aliasing
    /// fringe). Coverage multiplies the alpha after mesh modifiers ran, so a modifier that rewrites the
    /// colours keeps the soft edge.</summary>
    public int AddVertex(UiVertex v, byte coverage)
    {
        if (VertexCount == _v.Length)
        {
            Array.Resize(ref _v, _v.Length * 2);
            Array.Resize(ref _coverage, _v.Length);
        }
        _v[VertexCount] = v;
        _coverage[VertexCount] = coverage;
        if (coverage != 255) _hasCoverage = true;
        return VertexCount++;
    }

    public byte GetCoverage(int j) => _coverage[j];
    public bool HasCoverage => _hasCoverage;

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _i.Length) Array.Resize(ref _i, _i.Length * 2);
        _i[IndexCount++] = a; _i[IndexCount++] = b; _i[IndexCount++] = c;
    }

    /// <summary>An axis-aligned quad; uv (u0, v0) at the lower-left corner.</summary>
    public void AddQuad(RectF r, Color32 c, float u0 = 0, float v0 = 1, float u1 = 1, float v1 = 0)
    {
        int a = AddVertex(new UiVertex(r.X, r.Y, c, u0, v0));
        int b = AddVertex(new UiVertex(r.X, r.YMax, c, u0, v1));
        int d = AddVertex(new UiVertex(r.XMax, r.YMax, c, u1, v1));
        int e = AddVertex(new UiVertex(r.XMax, r.Y, c, u1, v0));
        AddTriangle(a, b, d);
        AddTriangle(d, e, a);
    }
}
