using System.Numerics;
using Tapjam.Platform.Core;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.World;

/// <summary>
/// A perspective camera looking along its object's −z axis. While it is live it is one of the engine's
/// draw layers: it paints the mesh renderers of its scene, flat-shaded, far triangles first, under the UI.
/// </summary>
public sealed class Camera : Component, IDrawLayer
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;
    public float NearPlane = 0.3f;
    public float FarPlane = 500f;
    /// <summary>Painted over the whole viewport before the meshes; a clear colour draws nothing.</summary>
    public Color32 Background = Color32.Clear;
    /// <summary>Part of the screen it draws into, as fractions of the screen (x, y from the top-left).</summary>
    public RectF Viewport = new(0, 0, 1, 1);

    /// <summary>
    /// Paintings a second of a view that is decoration (a slow orbit, bars easing): between two, the last
    /// painting is drawn again, so the frames in between cost nothing to draw. 0 paints every frame.
    /// </summary>
    public float PaintRate;

    readonly MeshPainter _painter = new();
    double _nextPaint = double.NegativeInfinity;
    RectF _paintedViewport;

    public override void OnCreate() => Engine.WorldLayers.Add(this);
    public override void OnDestroy() => Engine.WorldLayers.Remove(this);

    /// <summary>The viewport in screen pixels for a screen of that size.</summary>
    public RectF PixelViewport(int screenWidth, int screenHeight) =>
        new(Viewport.X * screenWidth, Viewport.Y * screenHeight, Viewport.Width * screenWidth, Viewport.Height * screenHeight);

    /// <summary>World to view space (the inverse of the camera's placement, without its scale).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Object.Transform;
            var placement = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(placement, out var view) ? view : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect > 0 ? aspect : 1f, NearPlane, FarPlane);

    /// <summary>
    /// Where a world point appears on a screen of that size: pixels from the top-left, and its distance in
    /// front of the camera (z). False when it lies behind the near plane.
    /// </summary>
    public bool WorldToScreen(Vector3 world, int screenWidth, int screenHeight, out Vector2 pixel, out float depth)
    {
        var vp = PixelViewport(screenWidth, screenHeight);
        var view = ViewMatrix;
        var proj = ProjectionMatrix(vp.Width / vp.Height);
        var v = Vector3.Transform(world, view);
        depth = -v.Z;
        pixel = default;
        if (depth < NearPlane) return false;
        var clip = Vector4.Transform(new Vector4(v, 1), proj);
        pixel = new Vector2(vp.X + (clip.X / clip.W * 0.5f + 0.5f) * vp.Width, vp.Y + (0.5f - clip.Y / clip.W * 0.5f) * vp.Height);
        return true;
    }

    public void Draw(IRenderer renderer)
    {
        if (!IsActiveAndEnabled) return;
        var vp = PixelViewport(renderer.Width, renderer.Height);
        if (vp.Width <= 0 || vp.Height <= 0) return;
        if (Background.A > 0) renderer.FillRect(vp, Background);
        double now = Engine.Time.Now;
        if (PaintRate > 0 && now < _nextPaint && vp == _paintedViewport)
        {
            _painter.Repaint(renderer);
            return;
        }
        _painter.Paint(renderer, World3D.Of(Object.Scene), ViewMatrix, ProjectionMatrix(vp.Width / vp.Height), vp, NearPlane);
        _paintedViewport = vp;
        // On a fixed grid of times, so the pace does not drift with the frames that happen to be drawn.
        if (PaintRate > 0) _nextPaint = (Math.Floor(now * PaintRate + 1e-6) + 1) / PaintRate;
    }
}
