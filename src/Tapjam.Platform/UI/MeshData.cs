using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

/// <summary>The vertex data of an element's mesh while it is being built: vertices in the element's
/// own space (canvas units, y up, relative to the pivot) and triangle indices. Reused every frame.</summary>
public sealed class MeshData
{
    UiVertex[] _v = new UiVertex[64];
    int[] _i = new int[192];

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

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    public int AddVertex(UiVertex v)
    {
        if (VertexCount == _v.Length) Array.Resize(ref _v, _v.Length * 2);
        _v[VertexCount] = v;
        return VertexCount++;
    }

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
