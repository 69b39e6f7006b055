using System.Numerics;
using Tapjam.Platform.UI;

namespace Tapjam.Sequencer;

/// <summary>
/// The geometry of the pattern grid, measured once per scene start in the grid rectangle's own units:
/// rows of equal tiles, each group of four steps pulled together by fixed nudges.
/// </summary>
public readonly struct GridLayout
{
    /// <summary>Horizontal nudge of each position inside a group of four, in grid units (not scaled with the width).</summary>
    static readonly float[] Nudges = { 22f, 7.5f, -7.5f, -22f };

    public readonly float W, H;
    public readonly float xOffset, tileWidth;
    public readonly float rowUnit, tileHeight;

    public GridLayout(float width, float height, int nSlots, int nChannels)
    {
        W = width;
        H = height;
        xOffset = W / (nSlots * 6 + 1);
        tileWidth = xOffset * 5;
        rowUnit = H / (nChannels * 6 + 1);
        tileHeight = rowUnit * 5;
    }

    public static float Nudge(int slot) => Nudges[slot % 4];

    public float TileLeft(int slot) => xOffset + (xOffset + tileWidth) * slot + Nudge(slot);

    public float TileTop(int channel) => rowUnit + (rowUnit + tileHeight) * channel;

    /// <summary>Sets the corner offsets of a tile whose anchors sit on the grid's lower-left and upper-right corners.</summary>
    public void Place(LayoutRect rect, int channel, int slot)
    {
        float x = TileLeft(slot);
        float top = TileTop(channel);
        rect.OffsetMin = new Vector2(x, H - (tileHeight + top));
        rect.OffsetMax = new Vector2(-(W - (tileWidth + x)), -top);
    }
}
