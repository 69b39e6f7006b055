using Tapjam.Platform.Rendering;
using Tapjam.Platform.Sdl;

namespace Tapjam.Platform.Tests.Sdl;

/// <summary>Quads drawn as texture copies on SDL's software renderer: a gradient in strips, glyph lists.</summary>
[Collection("sdl")]
public sealed class SoftwareQuadTests : IDisposable
{
    readonly DebugLog _log = new(null, toStderr: false);
    readonly SdlHost _window = SdlHost.Open(new SdlHostOptions { VideoDriver = "offscreen", Width = 480, Height = 300 }, new DebugLog(null, toStderr: false))!;

    public void Dispose() => _window.Dispose();

    static readonly int[] TwoTriangles = { 0, 1, 2, 2, 3, 0 };

    byte[] Draw(ReadOnlySpan<UiVertex> v, ReadOnlySpan<int> indices, Texture texture)
    {
        var r = _window.Renderer;
        r.BeginFrame(480, 300);
        r.DrawGeometry(texture, v, indices);
        r.EndFrame();
        return r.ReadPixels(out _, out _)!;
    }

    [Fact]
    public void AGradientQuadRunsFromItsTopColourToItsBottomColourWithoutSeams()
    {
        Assert.Equal("software", _window.RendererName);
        var white = Texture.Solid(Color32.White);
        // Half transparent, so a strip drawn twice (or not at all) shows as a brighter (or black) row.
        Color32 top = new(255, 0, 0, 128), bottom = new(0, 0, 255, 128);
        // Window pixels, y down: the quad covers x 50..350, y 20..280.
        UiVertex[] v = { new(50, 280, bottom, 0, 1), new(50, 20, top, 0, 0), new(350, 20, top, 1, 0), new(350, 280, bottom, 1, 1) };
        var px = Draw(v, TwoTriangles, white);
        int Red(int y) => px[(y * 480 + 200) * 4];
        int Blue(int y) => px[(y * 480 + 200) * 4 + 2];
        Assert.InRange(Red(21), 120, 130);
        Assert.InRange(Blue(278), 120, 130);
        Assert.InRange(Red(150), 55, 72);
        for (int y = 21; y < 279; y++)
        {
            // Red falls and blue rises row by row, a little at a time: no strip drawn twice or left out.
            Assert.InRange(Red(y) - Red(y + 1), 0, 3);
            Assert.InRange(Blue(y + 1) - Blue(y), 0, 3);
            Assert.InRange(Red(y) + Blue(y), 122, 134);
        }
        Assert.Equal(0, px[(10 * 480 + 200) * 4]); // nothing above the quad
    }

    [Fact]
    public void ManyQuadsOfOnePictureAreAllDrawnAndAMeshThatIsNoQuadListStillIs()
    {
        var white = Texture.Solid(Color32.White);
        var c = new Color32(0, 255, 0);
        UiVertex[] quads =
        {
            new(10, 60, c, 0, 1), new(10, 10, c, 0, 0), new(60, 10, c, 1, 0), new(60, 60, c, 1, 1),
            new(110, 60, c, 0, 1), new(110, 10, c, 0, 0), new(160, 10, c, 1, 0), new(160, 60, c, 1, 1),
        };
        var px = Draw(quads, new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, white);
        Assert.Equal(255, px[(30 * 480 + 30) * 4 + 1]);
        Assert.Equal(255, px[(30 * 480 + 130) * 4 + 1]);
        Assert.Equal(0, px[(30 * 480 + 90) * 4 + 1]);
        // A triangle fan (a rounded box) is no quad list: it goes through the geometry path, and shows.
        UiVertex[] fan = { new(200, 100, c), new(250, 100, c), new(250, 150, c), new(200, 150, c), new(225, 90, c) };
        px = Draw(fan, new[] { 0, 1, 2, 0, 2, 3, 0, 4, 1 }, white);
        Assert.Equal(255, px[(125 * 480 + 225) * 4 + 1]);
    }
    [Fact]
    public unsafe void AnOpaqueMeshDrawnUnblendedLooksAsItDoesBlended()
    {
        var r = _window.Renderer;
        // Opaque triangles of differing colours over a half-transparent backdrop, as a 3-D view is drawn.
        var mesh = new UiVertex[30];
        var indices = new int[30];
        for (int i = 0; i < 10; i++)
        {
            float x = 20 + i * 41;
            mesh[i * 3] = new UiVertex(x, 20, new Color32((byte)(i * 25), 90, 200));
            mesh[i * 3 + 1] = new UiVertex(x + 70, 150, new Color32(250, (byte)(i * 20), 30));
            mesh[i * 3 + 2] = new UiVertex(x - 10, 280, new Color32(10, 200, (byte)(255 - i * 20)));
        }
        for (int i = 0; i < 30; i++) indices[i] = i;
        UiVertex[] backdrop = { new(0, 300, new Color32(200, 0, 0, 128)), new(0, 0, new Color32(200, 0, 0, 128)), new(480, 0, new Color32(0, 0, 200, 128)), new(480, 300, new Color32(0, 0, 200, 128)) };
        r.BeginFrame(480, 300);
        r.DrawGeometry(null, backdrop, TwoTriangles);
        r.DrawGeometry(null, mesh, indices);
        var unblended = r.ReadPixels(out _, out _)!;

        r.BeginFrame(480, 300);
        r.DrawGeometry(null, backdrop, TwoTriangles);
        var sdl = new SDL.SDL_Vertex[30];
        for (int i = 0; i < 30; i++)
        {
            sdl[i].position.x = mesh[i].Position.X;
            sdl[i].position.y = mesh[i].Position.Y;
            sdl[i].color.r = mesh[i].Color.R / 255f;
            sdl[i].color.g = mesh[i].Color.G / 255f;
            sdl[i].color.b = mesh[i].Color.B / 255f;
            sdl[i].color.a = 1f;
        }
        SDL.SDL3.SDL_SetRenderDrawBlendMode(r.Handle, SDL.SDL_BlendMode.SDL_BLENDMODE_BLEND);
        fixed (SDL.SDL_Vertex* p = sdl) SDL.SDL3.SDL_RenderGeometry(r.Handle, null, p, 30, null, 0);
        var blended = r.ReadPixels(out _, out _)!;
        Assert.Equal(blended, unblended);
        Assert.Contains(unblended.Chunk(4), px => px[1] > 150); // the mesh was drawn
    }
}
