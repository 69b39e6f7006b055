using System.Numerics;

namespace Tapjam.Platform.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>Draws one frame in window pixels, origin top-left. Implemented by SDL and by a null renderer for tests.</summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    void BeginFrame(int width, int height);
    void Clear(Color32 color);
    /// <summary>Vertex-coloured triangles (SDL_RenderGeometry); positions in pixels; texture optional.</summary>
    void DrawGeometry(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices);
    void DrawTexture(Texture texture, RectF destination, Color32 tint);
    void FillRect(RectF rect, Color32 color);
    /// <summary>A texture holding the text in the UI font (cached by the renderer); null when no font is available.</summary>
    Texture? TextTexture(string text, float pixelSize, bool bold);
    /// <summary>The text laid out as glyph quads cut from one cached picture of its size and weight, with
    /// the size of its block (as <see cref="TextTexture"/>'s would be); false when it cannot be (no font, a
    /// character or script the UI font does not draw alone): use <see cref="TextTexture"/> then.</summary>
    bool LayoutText(string text, float pixelSize, bool bold, List<GlyphQuad> quads, out Texture? atlas, out Vector2 size)
    {
        atlas = null;
        size = Vector2.Zero;
        return false;
    }
    /// <summary>A text that is about to be drawn (a new screen's labels): the renderer may draw its picture
    /// ahead, off the main thread, so the first frame does not draw the texts one after another.</summary>
    void PrepareText(string text, float pixelSize, bool bold) { }
    /// <summary>Size in pixels the text takes at that size.</summary>
    Vector2 MeasureText(string text, float pixelSize, bool bold);
    void EndFrame();
}
