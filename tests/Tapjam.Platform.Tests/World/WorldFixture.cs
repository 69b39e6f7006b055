/*
 * Builds single-scene headless hosts for world tests, compares vectors by distance, and offers a
 * renderer that records geometry without drawing it. Batches last until the next BeginFrame clears
 * them, so a test reads them after the frame it cares about.
 */
using System.Numerics;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests.World;

static class WorldFixture
{
    public static HeadlessHost Host(Action<Scene> build, int width = 800, int height = 600)
    {
        var host = new HeadlessHost(new ISceneBuilder[] { new LambdaScene("World", build) }, width: width, height: height);
        host.LoadScene(0);
        return host;
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance, not each axis: errors of 1e-4 on both x and
    /// y make about 1.41e-4 and fail.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Keeps the triangles of each geometry call.</summary>
sealed class RecordingRenderer(int width, int height) : IRenderer
{
    public List<UiVertex[]> Batches { get; } = new();
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public void BeginFrame(int width, int height) { Width = width; Height = height; Batches.Clear(); }
    public void Clear(Color32 color) { }
    public void DrawGeometry(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices)
    {
        // The spans can't outlive the call, so vertices are copied out in index order: indices
        // 0,1,2,2,1,3 give six entries, two triangles.
        var list = new UiVertex[indices.Length];
        for (int i = 0; i < indices.Length; i++) list[i] = vertices[indices[i]];
        Batches.Add(list);
    }
    public void DrawTexture(Texture texture, RectF destination, Color32 tint) { }
    public void FillRect(RectF rect, Color32 color) { }
    public Texture? TextTexture(string text, float pixelSize, bool bold) => null;
    public Vector2 MeasureText(string text, float pixelSize, bool bold) => new(text.Length * pixelSize * 0.5f, pixelSize);
    public void EndFrame() { }
}
