namespace Tapjam.Platform.Rendering;

/// <summary>A rectangle (x, y, width, height). A point p lies in it when x ≤ p.x &lt; x + width and y ≤ p.y &lt; y + height.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public System.Numerics.Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
