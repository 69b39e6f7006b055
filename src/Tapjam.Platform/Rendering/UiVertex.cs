namespace Tapjam.Platform.Rendering;

/// <summary>A mesh vertex: position (x, y, z), colour, texture coordinates.</summary>
public struct UiVertex
{
    public System.Numerics.Vector3 Position;
    public Color32 Color;
    public System.Numerics.Vector2 Uv;

    public UiVertex(float x, float y, Color32 color, float u = 0, float v = 0)
    {
        Position = new System.Numerics.Vector3(x, y, 0);
        Color = color;
        Uv = new System.Numerics.Vector2(u, v);
    }
}
