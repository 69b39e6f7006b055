using System.Numerics;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.UI;

/// <summary>What the platform hands a pointer handler: which pointer, where (pixels, origin bottom-left).</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    public Vector2 Delta;
    /// <summary>Game time at which the pointer went down: the input event's own time where the host has it, else the frame's.</summary>
    public double DownTime;
    /// <summary>The object that received the pointer-down of this pointer, if any.</summary>
    public SceneObject? PressObject;
}
