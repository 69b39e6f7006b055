using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.Shell;

/// <summary>Colours a UI element with a vertical two-colour gradient: its lowest vertex gets
/// <see cref="bottomColor"/>, its highest <see cref="topColor"/>, the ones between by their height.</summary>
public sealed class GradientTopBottom : Component, IMeshModifier
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    readonly List<UiVertex> _triangles = new();

    /// <summary>Puts a gradient on a UI element: the app's look for buttons, headers and bars.</summary>
    public static GradientTopBottom Apply(SceneObject element, Color32 top, Color32 bottom)
    {
        var g = element.Add<GradientTopBottom>();
        g.topColor = top;
        g.bottomColor = bottom;
        return g;
    }

    public void ModifyMesh(MeshData mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0) return;
        mesh.GetTriangleList(_triangles);
        float first = _triangles.Count > 0 ? _triangles[0].Position.Y : mesh.GetVertex(0).Position.Y;
        float bottom = first, top = first;
        int n = _triangles.Count;
        for (int k = 1; k < n; k++)
        {
            float y = _triangles[k].Position.Y;
            if (y > top) top = y;
            else if (y < bottom) bottom = y;
        }
        float height = top - bottom;
        for (int j = 0; j < mesh.VertexCount; j++)
        {
            var v = mesh.GetVertex(j);
            // A flat mesh has no height to spread the colours over: it takes the bottom colour.
            float t = height > 0 ? (v.Position.Y - bottom) / height : 0f;
            v.Color = Color32.Lerp(bottomColor, topColor, t);
            mesh.SetVertex(j, v);
        }
        _triangles.Clear();
    }
}
