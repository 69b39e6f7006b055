using System.Numerics;
using Tapjam.Platform.Input;
using Tapjam.Platform.UI;

namespace Tapjam.Sequencer;

/// <summary>
/// On the grid: a press on a tile followed by a drag sets every tile the pointer passes to the state the
/// pressed tile took, each through its own press, so the grid stores each change as a tap does.
/// </summary>
public sealed class TileDrag : Component, IDragHandler
{
    public void OnDrag(PointerEventData e)
    {
        if (e.PressObject?.Get<Tile>() is not { } pressed || pressed.IsDestroyed) return;
        bool state = pressed.PlayState;
        // Bottom-left origin in the event; hit testing takes window pixels. The path since the last
        // event is walked in short steps, so a quick drag does not jump over a tile.
        float sh = Engine.Input.ScreenHeight;
        var to = new Vector2(e.Position.X, sh - e.Position.Y);
        var from = to + new Vector2(-e.Delta.X, e.Delta.Y);
        int steps = Math.Clamp((int)(Vector2.Distance(from, to) / 6f), 1, 512);
        for (int i = 1; i <= steps; i++)
        {
            var tile = TileAt(Vector2.Lerp(from, to, i / (float)steps));
            if (tile is not null && tile.PlayState != state)
            {
                pressed.CancelHold();
                tile.OnPointerDown(e);
            }
        }
    }

    /// <summary>The tile of this grid under a window pixel, or null.</summary>
    Tile? TileAt(Vector2 pixel)
    {
        var hit = Engine.Ui.Raycast(pixel);
        for (var o = hit?.Object; o is not null && o != Object; o = o.Parent)
            if (o.Get<Tile>() is { } t && o.Parent == Object) return t;
        return null;
    }
}
