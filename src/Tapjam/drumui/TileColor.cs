using Tapjam.Platform;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>Colours the lit face of a grid tile with its channel's pad colour, once the grid has given it its channel.</summary>
public sealed class TileColor : Component
{
    public Graphic? face;

    public override void OnSceneStart()
    {
        var tile = Object.Get<Tile>();
        if (tile is not null && face is not null) face.Color = DrumLook.ChannelColor(tile.channel);
    }
}
