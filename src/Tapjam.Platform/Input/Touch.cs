using System.Numerics;

namespace Tapjam.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in one frame. Position in pixels, origin at the bottom-left corner, y upwards.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase)
{
    /// <summary>The platform's two-number text form of a position: "(x, y)" with one decimal.</summary>
    public static string FormatPosition(Vector2 p)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:F1}, {p.Y:F1})");
}
