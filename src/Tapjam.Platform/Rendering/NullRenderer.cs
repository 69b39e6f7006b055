/*
 * Discards drawing output, keeping only the latest frame size and a count of geometry calls.
 */
using System.Numerics;

namespace Tapjam.Platform.Rendering;

/// <summary>Draws nothing; measures text with a fixed advance. Used by the headless host.</summary>
internal sealed class NullRenderer(int width, int height) : IRenderer
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public int GeometryCalls { get; private set; }
    /// <summary>
    /// Restarting the count here leaves it readable after EndFrame, until the next frame begins.
    /// </summary>
    public void BeginFrame(int width, int height) { Width = width; Height = height; GeometryCalls = 0; }
    public void Clear(Color32 color) { }
    public void DrawGeometry(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices) => GeometryCalls++;
    public void DrawTexture(Texture texture, RectF destination, Color32 tint) { }
    public void FillRect(RectF rect, Color32 color) { }
    public Texture? TextTexture(string text, float pixelSize, bool bold) => null;
    /// <summary>
    /// Ten characters at size 20 give 110 by 24; a newline widens the result like any other
    /// character, and bold has no effect.
    /// </summary>
    public Vector2 MeasureText(string text, float pixelSize, bool bold) => new(text.Length * pixelSize * 0.55f, pixelSize * 1.2f);
    public void EndFrame() { }
}
