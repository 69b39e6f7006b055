using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>Colours the lit face of a grid tile with its channel's pad colour, once the grid has given it its channel;
/// a muted row's tiles are dimmed (their face and cell), while their steps still light and flash.</summary>
public sealed class TileColor : Component
{
    public Graphic? face;
    public Graphic? cell;

    Color32 _faceColor, _cellColor;
    bool _dimmed, _started;

    public override void OnSceneStart()
    {
        var tile = Object.Get<Tile>();
        if (tile is not null && face is not null) face.Color = DrumLook.ChannelColor(tile.channel);
        _faceColor = face?.Color ?? Color32.White;
        _cellColor = cell?.Color ?? Color32.White;
        _started = true;
        Apply();
    }

    public void SetDimmed(bool dimmed)
    {
        _dimmed = dimmed;
        if (_started) Apply();
    }

    void Apply()
    {
        if (face is not null) face.Color = _dimmed ? Darker(_faceColor, 0.4f) : _faceColor;
        if (cell is not null) cell.Color = _dimmed ? Darker(_cellColor, 0.6f) : _cellColor;
    }

    /// <summary>The colour towards black, keeping its alpha: a dimmed face still flashes brighter than it rests.</summary>
    static Color32 Darker(Color32 c, float keep) => new((byte)(c.R * keep), (byte)(c.G * keep), (byte)(c.B * keep), c.A);
}
