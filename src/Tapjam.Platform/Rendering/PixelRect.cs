namespace Tapjam.Platform.Rendering;

/// <summary>A rectangle of whole pixels: columns <see cref="X0"/> to <see cref="X1"/> and rows <see cref="Y0"/> to <see cref="Y1"/>, the far edges excluded.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public bool Intersects(in PixelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public PixelRect Union(in PixelRect o) => IsEmpty ? o : o.IsEmpty ? this
        : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelRect Intersect(in PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    /// <summary>The whole pixels a shape spanning these window coordinates can touch, with one pixel to
    /// spare on every side (filtering and edge rules), inside a screen of that size.</summary>
    public static PixelRect Around(float x0, float y0, float x1, float y1, int width, int height)
    {
        if (!(x0 <= x1) || !(y0 <= y1)) return new(0, 0, width, height); // NaN: anywhere
        var screen = new PixelRect(0, 0, width, height);
        return new PixelRect(Floor(x0) - 1, Floor(y0) - 1, Ceiling(x1) + 1, Ceiling(y1) + 1).Intersect(screen);

        static int Floor(float v) => (int)Math.Clamp(MathF.Floor(v), -1e6f, 1e6f);
        static int Ceiling(float v) => (int)Math.Clamp(MathF.Ceiling(v), -1e6f, 1e6f);
    }
}
