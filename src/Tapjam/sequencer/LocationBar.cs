// The name `LocationBar` and its `Instance` are fixed by the design; keep them.
using System.Numerics;
using Tapjam.Platform.UI;

namespace Tapjam.Sequencer;

/// <summary>
/// The playhead: a bar moved onto the column of the step being played. Its travel is a sixteenth of the
/// range per step from the grid's left unit; the tiles of a group of four are nudged together, so the bar
/// takes the same nudge as the column it marks, and it is as wide as a tile.
/// </summary>
public sealed class LocationBar : Component
{
    public static LocationBar? Instance => SingleInstance<LocationBar>.Current;

    float _rangeWidth;
    float _origOffset;
    float _tileWidth;
    float _anchoredY;
    SceneObject? _locationBar;

    public float RangeWidth => _rangeWidth;

    public override void OnCreate()
    {
        SingleInstance<LocationBar>.ClaimFirst(this);
    }

    public override void OnDestroy() => SingleInstance<LocationBar>.Release(this);

    public override void OnSceneStart()
    {
        _locationBar = Object.Scene.Find("LocationBar");
        if (_locationBar is null)
        {
            Engine.Log.Write("LocationBar: no scene object named LocationBar; the playhead is not shown");
            return;
        }
        _anchoredY = _locationBar.Rect.AnchoredPosition.Y;
        _locationBar.SetAsLastSibling();
        ToggleState(false);
        Reset();
    }

    public void SetDisplayRange(float xOffset, float tileWidth, float totalWidth)
    {
        _rangeWidth = totalWidth;
        _origOffset = xOffset;
        _tileWidth = tileWidth;
        if (_locationBar is not null) Reset();
    }

    public void Reset() => UpdatePosition(0);

    public void UpdatePosition(int slot) => MoveTo(_origOffset + slot * 0.0625f * _rangeWidth + GridLayout.Nudge(slot));

    public void ToggleState(bool state)
    {
        var g = _locationBar?.Get<FadeGroup>();
        if (g is not null) g.Alpha = state ? 1f : 0f;
    }

    void MoveTo(float x)
    {
        if (_locationBar is null) return;
        var rect = _locationBar.Rect;
        rect.AnchoredPosition = new Vector2(x, _anchoredY);
        if (_tileWidth > 0) rect.SizeDelta = new Vector2(_tileWidth, rect.SizeDelta.Y);
    }
}
