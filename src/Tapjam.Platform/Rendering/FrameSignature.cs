using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tapjam.Platform.Rendering;

/// <summary>
/// Draws nothing: folds every drawing call of a frame (geometry, pictures with their revision, rectangles,
/// colours, the frame size) into one 64-bit value, so a host can tell a frame that looks exactly like the
/// one on screen and skip drawing and presenting it. Text is measured and made by the real renderer.
/// </summary>
public sealed class FrameSignature(IRenderer real) : IRenderer
{
    HashCode _hash;
    int _calls;

    public IRenderer Real { get; } = real;
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The value of the frame drawn since <see cref="BeginFrame"/>.</summary>
    public long Value { get; private set; }

    public void BeginFrame(int width, int height)
    {
        Width = width;
        Height = height;
        _hash = new HashCode();
        _calls = 0;
        _hash.Add(width);
        _hash.Add(height);
    }

    public void Clear(Color32 color) { _hash.Add(1); _hash.Add(color); }

    public void DrawGeometry(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices)
    {
        _hash.Add(2);
        AddTexture(texture);
        _hash.Add(vertices.Length);
        _hash.AddBytes(MemoryMarshal.AsBytes(vertices));
        _hash.Add(indices.Length);
        _hash.AddBytes(MemoryMarshal.AsBytes(indices));
    }

    public void DrawTexture(Texture texture, RectF destination, Color32 tint)
    {
        _hash.Add(3);
        AddTexture(texture);
        _hash.Add(destination);
        _hash.Add(tint);
    }

    public void FillRect(RectF rect, Color32 color) { _hash.Add(4); _hash.Add(rect); _hash.Add(color); }

    public Texture? TextTexture(string text, float pixelSize, bool bold) => Real.TextTexture(text, pixelSize, bold);
    public Vector2 MeasureText(string text, float pixelSize, bool bold) => Real.MeasureText(text, pixelSize, bold);
    public bool LayoutText(string text, float pixelSize, bool bold, List<GlyphQuad> quads, out Texture? atlas, out Vector2 size)
        => Real.LayoutText(text, pixelSize, bold, quads, out atlas, out size);

    public void EndFrame()
    {
        _hash.Add(_calls);
        // A changed frame passes for the one on screen about once in 2^32 changes, and then only until
        // the next change.
        Value = ((long)_hash.ToHashCode() << 32) | (uint)_calls;
    }

    void AddTexture(Texture? texture)
    {
        _calls++;
        if (texture is null) { _hash.Add(0); return; }
        _hash.Add(RuntimeHelpers.GetHashCode(texture));
        _hash.Add(texture.Revision);
    }
}
