namespace Tapjam.Platform.Rendering;

/// <summary>
/// A picture: straight-alpha RGBA8 pixels, uploaded by the renderer on first use.
/// Our pictures are drawn by code (SkiaSharp) into these.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Nine-slice borders in pixels (left, top, right, bottom); zero for a plain stretch.</summary>
    public (int L, int T, int R, int B) Border { get; init; }

    /// <summary>The renderer's own handle (an SDL texture), created lazily.</summary>
    public nint NativeHandle { get; set; }
    public object? NativeOwner { get; set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer uploads the pixels again when it differs from its copy.</summary>
    public int Revision { get; private set; }

    /// <summary>Call after rewriting <see cref="Pixels"/> so the next draw shows the new picture.</summary>
    public void MarkChanged() => Revision++;

    /// <summary>The revision the renderer's copy was made from.</summary>
    public int UploadedRevision { get; set; }

    public static Texture Solid(Color32 c, string name = "solid")
    {
        var px = new byte[16];
        for (int i = 0; i < 4; i++) { px[i * 4] = c.R; px[i * 4 + 1] = c.G; px[i * 4 + 2] = c.B; px[i * 4 + 3] = c.A; }
        return new Texture(2, 2, px, name);
    }
}
