using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.DrumUi;

/// <summary>
/// A rounded rectangle drawn as one quad of an anti-aliased picture of its own size and corners (made
/// once per size and shared). The drum screen is redrawn every frame while a pattern plays: a single
/// textured quad is a plain blit for the renderer, where a triangle fan per corner is many times slower.
/// </summary>
public sealed class RoundedBox : Graphic
{
    /// <summary>Corner radius in canvas units; half the shorter side at most (a circle or a pill).</summary>
    public float Radius = 12;

    Texture? _picture;
    RectF _pictureFor;
    float _pictureRadius;

    public override Texture? MainTexture => _picture;

    /// <summary>Makes the picture before the first frame, so a box first shown later (the playhead, a
    /// lit tile) costs nothing in the frame that shows it.</summary>
    public override void OnSceneStart()
    {
        var size = Object.Rect.Size * new System.Numerics.Vector2(Object.Rect.LocalScale.X, Object.Rect.LocalScale.Y);
        if (Color.A != 0 && size.X > 0 && size.Y > 0) DrumIcons.RoundedRect(size.X, size.Y, Radius);
    }

    public override void PopulateMesh(MeshData mesh, RectF r, float pixelsPerUnit)
    {
        if (Color.A == 0 || r.Width <= 0 || r.Height <= 0) return; // an invisible press area: hit testing needs only the rectangle
        if (_picture is null || _pictureFor.Width != r.Width || _pictureFor.Height != r.Height || _pictureRadius != Radius)
        {
            _picture = DrumIcons.RoundedRect(r.Width, r.Height, Radius);
            _pictureFor = r;
            _pictureRadius = Radius;
        }
        mesh.AddQuad(r, Color);
    }
}
