/*
 * Stands in for a real renderer in tests: it draws no pixels and turns draw calls into Call
 * records. BeginFrame stores the frame size and empties the list, so after a step Calls holds the
 * newest frame alone, in paint order. Text requests yield null and a zero size.
 */
using System.Numerics;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.Tests.Support;

/// <summary>Keeps what each frame drew, in order.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public readonly record struct Call(string Kind, Texture? Texture, Color32 FirstColor, RectF Rect);

    public List<Call> Calls { get; } = new();
    /// <summary>
    /// Filters Calls anew on each enumeration, so it follows the current frame.
    /// </summary>
    public IEnumerable<Call> Geometry => Calls.Where(c => c.Kind == "geometry");
    public int Width { get; private set; }
    public int Height { get; private set; }

    public void BeginFrame(int width, int height) { Width = width; Height = height; Calls.Clear(); }
    public void Clear(Color32 color) => Calls.Add(new Call("clear", null, color, default));

    public void DrawGeometry(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices)
    {
        // Extreme start values let the first vertex set all four bounds: corners (100, 420) and
        // (500, 620) give a 400 x 200 rectangle.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        // Needs at least one vertex, since the first one's colour stands for the whole mesh.
        Calls.Add(new Call("geometry", texture, vertices[0].Color, new RectF(x0, y0, x1 - x0, y1 - y0)));
    }

    public void DrawTexture(Texture texture, RectF destination, Color32 tint) => Calls.Add(new Call("texture", texture, tint, destination));
    public void FillRect(RectF rect, Color32 color) => Calls.Add(new Call("fill", null, color, rect));
    public Texture? TextTexture(string text, float pixelSize, bool bold) => null;
    public Vector2 MeasureText(string text, float pixelSize, bool bold) => Vector2.Zero;
    public void EndFrame() { }
}
