using System.Numerics;
using System.Runtime.InteropServices;

namespace Tapjam.Platform.Rendering;

/// <summary>
/// Draws nothing: keeps a frame's drawing calls (geometry with its vertices, pictures with their revision,
/// rectangles, colours) with the pixels each can touch, so the frame can be compared with the one before
/// (<see cref="Damage"/>) and then drawn, all of it or only where it changed (<see cref="Replay"/>). Text is
/// measured and made by the real renderer. Its buffers are kept from frame to frame: a steady frame
/// allocates nothing.
/// </summary>
internal sealed class DrawList(IRenderer real) : IRenderer
{
    enum Kind : byte { Clear, Geometry, Picture, Rect }

    struct Entry
    {
        public Kind Kind;
        public Texture? Texture;
        public int Revision;
        public int VertexStart, VertexCount, IndexStart, IndexCount;
        public RectF Rect;
        public Color32 Color;
        public PixelRect Bounds;
        public int PartStart, PartCount;
        public int Hash;
    }

    /// <summary>A mesh of this many separate quads or fewer (a rounded box's nine, a rim) has each quad's
    /// pixels kept: a change marks the quads, not the box around them all.</summary>
    const int MaxParts = 16;

    Entry[] _entries = new Entry[256];
    UiVertex[] _vertices = new UiVertex[4096];
    int[] _indices = new int[4096];
    int _vertexCount, _indexCount;
    PixelRect[] _parts = new PixelRect[256];
    int _partCount;

    public IRenderer Real { get; } = real;
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Drawing calls in the frame.</summary>
    public int Count { get; private set; }

    public void BeginFrame(int width, int height)
    {
        Width = width;
        Height = height;
        // Pictures of the frame before are let go, so the list keeps none alive.
        Array.Clear(_entries, 0, Count);
        Count = 0;
        _vertexCount = _indexCount = _partCount = 0;
    }

    public void Clear(Color32 color)
    {
        ref var e = ref Add(Kind.Clear, null);
        e.Color = color;
        e.Bounds = new PixelRect(0, 0, Width, Height);
        e.Hash = HashCode.Combine(Kind.Clear, color);
    }

    public void DrawGeometry(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length == 0) return;
        ref var e = ref Add(Kind.Geometry, texture);
        e.VertexStart = _vertexCount;
        e.VertexCount = vertices.Length;
        e.IndexStart = _indexCount;
        e.IndexCount = indices.Length;
        Grow(ref _vertices, _vertexCount + vertices.Length);
        Grow(ref _indices, _indexCount + indices.Length);
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        indices.CopyTo(_indices.AsSpan(_indexCount));
        _vertexCount += vertices.Length;
        _indexCount += indices.Length;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        foreach (ref readonly var v in vertices)
        {
            x0 = MathF.Min(x0, v.Position.X); x1 = MathF.Max(x1, v.Position.X);
            y0 = MathF.Min(y0, v.Position.Y); y1 = MathF.Max(y1, v.Position.Y);
        }
        e.Bounds = PixelRect.Around(x0, y0, x1, y1, Width, Height);
        AddParts(ref e, vertices, indices);
        var h = new HashCode();
        h.Add(Kind.Geometry);
        h.AddBytes(MemoryMarshal.AsBytes(vertices));
        h.AddBytes(MemoryMarshal.AsBytes(indices));
        e.Hash = h.ToHashCode();
    }

    public void DrawTexture(Texture texture, RectF destination, Color32 tint)
    {
        ref var e = ref Add(Kind.Picture, texture);
        e.Rect = destination;
        e.Color = tint;
        e.Bounds = PixelRect.Around(destination.X, destination.Y, destination.XMax, destination.YMax, Width, Height);
        e.Hash = HashCode.Combine(Kind.Picture, destination, tint);
    }

    public void FillRect(RectF rect, Color32 color)
    {
        ref var e = ref Add(Kind.Rect, null);
        e.Rect = rect;
        e.Color = color;
        e.Bounds = PixelRect.Around(rect.X, rect.Y, rect.XMax, rect.YMax, Width, Height);
        e.Hash = HashCode.Combine(Kind.Rect, rect, color);
    }

    public Texture? TextTexture(string text, float pixelSize, bool bold) => Real.TextTexture(text, pixelSize, bold);
    public Vector2 MeasureText(string text, float pixelSize, bool bold) => Real.MeasureText(text, pixelSize, bold);
    public bool LayoutText(string text, float pixelSize, bool bold, List<GlyphQuad> quads, out Texture? atlas, out Vector2 size)
        => Real.LayoutText(text, pixelSize, bold, quads, out atlas, out size);
    public void PrepareText(string text, float pixelSize, bool bold) => Real.PrepareText(text, pixelSize, bold);

    public void EndFrame() { }

    /// <summary>The pixels call <paramref name="index"/> can touch.</summary>
    public PixelRect BoundsOf(int index) => _entries[index].Bounds;

    /// <summary>The pixels call <paramref name="index"/> can touch, as its separate quads when it is a few of them.</summary>
    public ReadOnlySpan<PixelRect> PartsOf(int index)
    {
        ref readonly var e = ref _entries[index];
        return e.PartCount > 0 ? _parts.AsSpan(e.PartStart, e.PartCount) : new ReadOnlySpan<PixelRect>(in e.Bounds);
    }

    void AddParts(ref Entry e, ReadOnlySpan<UiVertex> v, ReadOnlySpan<int> indices)
    {
        int quads = v.Length / 4;
        if (quads < 2 || quads > MaxParts || v.Length != quads * 4 || indices.Length != quads * 6) return;
        for (int q = 0; q < quads; q++)
            foreach (int i in indices.Slice(q * 6, 6))
                if ((uint)(i - q * 4) >= 4) return;
        Grow(ref _parts, _partCount + quads);
        e.PartStart = _partCount;
        e.PartCount = quads;
        for (int q = 0; q < quads; q++)
        {
            float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
            foreach (ref readonly var p in v.Slice(q * 4, 4))
            {
                x0 = MathF.Min(x0, p.Position.X); x1 = MathF.Max(x1, p.Position.X);
                y0 = MathF.Min(y0, p.Position.Y); y1 = MathF.Max(y1, p.Position.Y);
            }
            _parts[_partCount++] = PixelRect.Around(x0, y0, x1, y1, Width, Height);
        }
    }

    /// <summary>True when call <paramref name="i"/> of this frame draws exactly what call <paramref name="j"/> of <paramref name="other"/> drew.</summary>
    public bool SameCall(int i, DrawList other, int j)
    {
        ref readonly var a = ref _entries[i];
        ref readonly var b = ref other._entries[j];
        if (a.Hash != b.Hash || a.Kind != b.Kind || a.Bounds != b.Bounds || !ReferenceEquals(a.Texture, b.Texture)
            || a.Revision != b.Revision || a.Color != b.Color || a.Rect != b.Rect
            || a.VertexCount != b.VertexCount || a.IndexCount != b.IndexCount) return false;
        if (a.Kind != Kind.Geometry) return true;
        return MemoryMarshal.AsBytes(_vertices.AsSpan(a.VertexStart, a.VertexCount))
                   .SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(b.VertexStart, b.VertexCount)))
               && _indices.AsSpan(a.IndexStart, a.IndexCount).SequenceEqual(other._indices.AsSpan(b.IndexStart, b.IndexCount));
    }

    /// <summary>A quick value that two equal calls share (<see cref="SameCall"/> decides).</summary>
    public int HashOf(int index) => _entries[index].Hash;

    /// <summary>Draws, in their order, the calls that touch <paramref name="area"/> onto <paramref name="target"/>
    /// (which clips them to the area).</summary>
    public void Replay(IRenderer target, PixelRect area)
    {
        for (int i = 0; i < Count; i++)
        {
            ref readonly var e = ref _entries[i];
            if (!e.Bounds.Intersects(area)) continue;
            switch (e.Kind)
            {
                case Kind.Clear:
                    target.FillRect(new RectF(area.X0, area.Y0, area.Width, area.Height), e.Color);
                    break;
                case Kind.Geometry:
                    target.DrawGeometry(e.Texture, _vertices.AsSpan(e.VertexStart, e.VertexCount), _indices.AsSpan(e.IndexStart, e.IndexCount));
                    break;
                case Kind.Picture:
                    target.DrawTexture(e.Texture!, e.Rect, e.Color);
                    break;
                case Kind.Rect:
                    target.FillRect(e.Rect, e.Color);
                    break;
            }
        }
    }

    ref Entry Add(Kind kind, Texture? texture)
    {
        if (Count == _entries.Length) Array.Resize(ref _entries, Count * 2);
        ref var e = ref _entries[Count++];
        e = default;
        e.Kind = kind;
        e.Texture = texture;
        e.Revision = texture?.Revision ?? 0;
        return ref e;
    }

    static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
