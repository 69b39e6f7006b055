using System.Numerics;
using Tapjam.Platform.Core;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle, in canvas units with y upwards:
/// anchors (min, max) as fractions of the parent, pivot, anchored position, size delta, and the two
/// corner offsets derived from them.
/// </summary>
public sealed class LayoutRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    /// <summary>Scales the drawn rectangle about its pivot (children follow the scaled rectangle).</summary>
    public Vector3 LocalScale = Vector3.One;
    /// <summary>Moves the rectangle, in canvas units (the "local position" of a row in a list).</summary>
    public Vector3 LocalPosition;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>Anchors on the corners of the parent, no offsets: fills the parent.</summary>
    public LayoutRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>A fixed-size rectangle anchored at one point of the parent.</summary>
    public LayoutRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>This rectangle inside a parent rectangle (both in the parent's space).</summary>
    public RectF Compute(RectF parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X + LocalPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y + LocalPosition.Y;
        float sw = w * LocalScale.X, sh = h * LocalScale.Y;
        return new RectF(px - sw * Pivot.X, py - sh * Pivot.Y, sw, sh);
    }

    /// <summary>Size of the rectangle in its own units (before scale).</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect();
            float w = (AnchorMax.X - AnchorMin.X) * p.Width + SizeDelta.X;
            float h = (AnchorMax.Y - AnchorMin.Y) * p.Height + SizeDelta.Y;
            return new Vector2(w, h);
        }
    }

    /// <summary>Local rectangle (x, y, width, height) relative to the pivot, as a mesh sees it.</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The rectangle in canvas units (y up, origin bottom-left of the canvas).</summary>
    public RectF CanvasRect
    {
        get
        {
            var canvas = Object.Get<Canvas>();
            if (canvas is not null) return canvas.CanvasArea;
            return Compute(ParentRect());
        }
    }

    RectF ParentRect()
    {
        for (var p = Object.Parent; p is not null; p = p.Parent)
        {
            var r = p.Get<LayoutRect>();
            if (r is not null) return r.CanvasRect;
            var c = p.Get<Canvas>();
            if (c is not null) return c.CanvasArea;
        }
        return Object.Engine.Ui.DefaultCanvasArea;
    }

    /// <summary>The rectangle in window pixels, origin top-left.</summary>
    public RectF ScreenRect
    {
        get
        {
            var r = CanvasRect;
            var canvas = CanvasOf(Object);
            float s = canvas?.ScaleFactor ?? 1f;
            float screenH = Object.Engine.Input.ScreenHeight;
            return new RectF(r.X * s, screenH - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
        }
    }

    public static Canvas? CanvasOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var c = p.Get<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }
}
