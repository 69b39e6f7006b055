using System.Numerics;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.Visual;

/// <summary>
/// Frames the visualizer ring between the screen's title and its plates at any window shape: the orbiting
/// camera is moved nearer or farther, and its aim raised or lowered, until the ring with its tallest bars
/// and their riders fills the free band and stays inside it, at the top and the bottom of the camera's
/// gentle rise and fall. Measured again whenever the band changes (a resize, a layout correction).
/// </summary>
public sealed class LabFraming : Component
{
    /// <summary>What must stay in view: the floor ring, and the bars at their tallest with a rider on top.</summary>
    public float floorRadius = 7.4f, barRadius = 6.6f, topHeight = 7.8f;
    /// <summary>Room kept free around the ring, as a share of the band.</summary>
    public float margin = 0.04f;
    /// <summary>The camera's placement at scale 1; the framing scales it.</summary>
    public float baseRadius = 18.5f, baseHeight = 9.5f, baseBob = 1.2f;

    public string titleName = "Title";
    public string[] plateNames = { "PlayerPlate", "MicPlate" };

    OrbitCamera? _orbit;
    Platform.World.Camera? _camera;
    SceneObject? _title;
    readonly List<SceneObject> _plates = new();
    RectF _band;
    readonly Vector3[] _points = new Vector3[64];

    /// <summary>The band the ring was last framed in, in screen pixels.</summary>
    public RectF Band => _band;

    public override void OnSceneStart()
    {
        _orbit = Object.Get<OrbitCamera>();
        _camera = Object.Get<Platform.World.Camera>();
        _title = Object.Scene.Find(titleName);
        foreach (var n in plateNames)
            if (Object.Scene.Find(n) is { } p) _plates.Add(p);
        for (int i = 0; i < 32; i++)
        {
            float a = i * MathF.PI * 2 / 32;
            _points[i] = new Vector3(MathF.Cos(a) * floorRadius, 0, MathF.Sin(a) * floorRadius);
            _points[32 + i] = new Vector3(MathF.Cos(a) * barRadius, topHeight, MathF.Sin(a) * barRadius);
        }
        Fit();
    }

    public override void OnFrame() => Fit();

    RectF FreeBand(float sw, float sh)
    {
        float top = _title is null ? 0 : _title.Rect.ScreenRect.YMax;
        float bottom = sh;
        foreach (var p in _plates) bottom = MathF.Min(bottom, p.Rect.ScreenRect.Y);
        if (bottom - top < sh * 0.2f) { top = 0; bottom = sh; }
        float mx = sw * margin, my = (bottom - top) * margin;
        return new RectF(mx, top + my, sw - 2 * mx, bottom - top - 2 * my);
    }

    void Fit()
    {
        if (_orbit is null || _camera is null) return;
        float sw = Engine.Input.ScreenWidth, sh = Engine.Input.ScreenHeight;
        if (sw <= 0 || sh <= 0) return;
        var band = FreeBand(sw, sh);
        if (band == _band) return;
        _band = band;

        float scale = 1, aimY = _orbit.target.Y;
        float fov = _camera.FieldOfView * MathF.PI / 180f;
        for (int round = 0; round < 12; round++)
        {
            // Nearest scale at which the ring fits the band (its image shrinks as the camera backs off).
            float lo = 0.3f, hi = 12f;
            for (int i = 0; i < 30; i++)
            {
                float mid = (lo + hi) / 2;
                var b = Bounds(mid, aimY, sw, sh, fov);
                if (b.Height <= band.Height && b.Width <= band.Width) hi = mid; else lo = mid;
            }
            scale = hi;
            // Then centre the image in the band: raise or lower the aim by the pixels it is off.
            var fit = Bounds(scale, aimY, sw, sh, fov);
            float off = (fit.Y + fit.YMax) / 2 - (band.Y + band.YMax) / 2;
            float distance = scale * MathF.Sqrt(baseRadius * baseRadius + baseHeight * baseHeight);
            aimY -= off * 2 * distance * MathF.Tan(fov / 2) / sh * 0.8f;
        }
        _orbit.target = _orbit.target with { Y = aimY };
        _orbit.radius = baseRadius * scale;
        _orbit.height = baseHeight * scale;
        _orbit.bob = baseBob * scale;
    }

    /// <summary>The screen rectangle the kept points cover, over the camera's whole rise and fall.</summary>
    RectF Bounds(float scale, float aimY, float sw, float sh, float fov)
    {
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov, sw / sh, _camera!.NearPlane, _camera.FarPlane);
        var target = _orbit!.target with { Y = aimY };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = target + new Vector3(0, (baseHeight + side * baseBob) * scale, -baseRadius * scale);
            var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
            foreach (var p in _points)
            {
                var c = Vector4.Transform(new Vector4(Vector3.Transform(p, view), 1), proj);
                if (c.W <= 0) return new RectF(0, 0, float.MaxValue, float.MaxValue);
                float x = (c.X / c.W * 0.5f + 0.5f) * sw, y = (0.5f - c.Y / c.W * 0.5f) * sh;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
