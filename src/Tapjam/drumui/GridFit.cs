using System.Numerics;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>
/// Lets the pattern grid use the height of a tall window. Down to a 16:9 window the Mix panel keeps its
/// own layout; a narrower one (4:3) has room left under the grid, and the grid grows into it until its
/// tiles are square. The row labels follow their rows and what sits under the grid moves down with it.
/// Applied when the scene is created and again, by the same rule, whenever the panel changes size.
/// </summary>
public sealed class GridFit : Component
{
    /// <summary>The grid's top below the top of the panel, and its height in the panel's own layout.</summary>
    public float gridTop, baseHeight;
    /// <summary>The panel height (canvas units) up to which the panel keeps its own layout.</summary>
    public float keptPanelHeight;
    public int nSlots = 16, nChannels = 8;
    /// <summary>Canvas units the grid grows for each unit the panel is taller than <see cref="keptPanelHeight"/>,
    /// never more than the room left under what sits below it.</summary>
    public float growthRate = 1;
    /// <summary>Kept free under the lowest control below the grid.</summary>
    public float bottomMargin = 16;

    SceneObject? _grid;
    readonly List<(LayoutRect Rect, float Y)> _below = new();
    float _belowBottom;
    readonly List<(SceneObject Label, EventsChannelLabel? Strip)> _labels = new();
    float _height = -1;

    public override void OnCreate()
    {
        _grid = Object.FindChild("PatternGrid");
        if (_grid is null) return;
        float gridBottom = gridTop + baseHeight;
        foreach (var child in Object.Children)
        {
            var r = child.Rect;
            if (child.Name.StartsWith("ChannelLabel", StringComparison.Ordinal)) _labels.Add((child, child.Get<EventsChannelLabel>()));
            // Hung from the panel's top edge and lying below the grid: the groove row and whatever joins it.
            else if (r.AnchorMin.Y == 1 && r.AnchorMax.Y == 1 && r.AnchoredPosition.Y <= -gridBottom)
            {
                _below.Add((r, r.AnchoredPosition.Y));
                _belowBottom = MathF.Max(_belowBottom, -r.AnchoredPosition.Y + r.SizeDelta.Y * r.Pivot.Y);
            }
        }
        Fit();
    }

    public override void OnFrame() => Fit();

    void Fit()
    {
        if (_grid is null) return;
        float panel = Object.Rect.Size.Y;
        float width = _grid.Rect.SizeDelta.X;
        // Square tiles: the tile height (5 of the height's 6 x rows + 1 units) equals the tile width (5 of the width's 6 x slots + 1).
        float squareHeight = width / (nSlots * 6 + 1) * (nChannels * 6 + 1);
        float room = MathF.Max(0, panel - _belowBottom - bottomMargin);
        float height = baseHeight + Math.Clamp((panel - keptPanelHeight) * growthRate, 0, MathF.Max(0, MathF.Min(squareHeight - baseHeight, room)));
        if (height == _height) return;
        float growth = height - baseHeight;
        _height = height;

        var gr = _grid.Rect;
        gr.SizeDelta = new Vector2(gr.SizeDelta.X, height);
        foreach (var (rect, y) in _below) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y - growth);

        var layout = new GridLayout(width, height, nSlots, nChannels);
        for (int c = 0; c < _labels.Count && c < nChannels; c++)
        {
            var (label, strip) = _labels[c];
            var r = label.Rect;
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, -(gridTop + layout.TileTop(c)));
            r.SizeDelta = new Vector2(r.SizeDelta.X, layout.tileHeight);
            strip?.FitRow(layout.tileHeight);
        }
        // Before the scene has started the grid lays its tiles out itself, from the size set here.
        TileManager.Instance?.Relayout();
    }
}
