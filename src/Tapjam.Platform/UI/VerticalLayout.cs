/*
 * Restacks the active children from the top edge down each frame, so showing or hiding one shifts
 * the rows below it.
 */
using System.Numerics;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.UI;

/// <summary>Lays out the active children top to bottom, each <see cref="RowHeight"/> tall, filling the width.</summary>
internal sealed class VerticalLayout : Component
{
    public float RowHeight = 80;
    public float Spacing = 6;
    public float Padding = 8;

    public override void OnFrame() => Apply();

    public void Apply()
    {
        float y = -Padding;
        foreach (var ch in Object.Children)
        {
            if (!ch.ActiveSelf) continue;
            var r = ch.Rect;
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            // The anchors span the parent's width, so x is relative to it: -16 by default, 8 off
            // each side.
            r.SizeDelta = new Vector2(-2 * Padding, RowHeight);
            r.AnchoredPosition = new Vector2(0, y);
            // Y points up, so rows descend: -8, -94, -180 by default.
            y -= RowHeight + Spacing;
        }
    }
}
