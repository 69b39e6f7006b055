/*
 * Slides the scene object named LocationBar sideways to mark the current step. Scene start looks
 * it up, SetDisplayRange supplies the measurements, and PlaybackManager calls UpdatePosition for
 * each step it schedules. Without that object, moves and toggles do nothing.
 */
using System.Numerics;
using Tapjam.Platform;
using Tapjam.Platform.UI;

namespace Tapjam.Sequencer;

/// <summary>The playhead: a bar moved onto the column of the step being played.</summary>
public sealed class LocationBar : Component
{
    public static LocationBar? Instance => SingleInstance<LocationBar>.Current;

    float _rangeWidth;
    float _origOffset;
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

    /// <summary>
    /// Works before or after scene start: the values are stored either way, and the Reset in
    /// OnSceneStart applies them if the bar had not been found yet.
    /// </summary>
    public void SetDisplayRange(float xOffset, float tileWidth, float totalWidth)
    {
        _rangeWidth = totalWidth;
        _origOffset = xOffset;
        if (_locationBar is not null) Reset();
    }

    public void Reset() => MoveTo(_origOffset);

    /// <summary>
    /// Each slot advances by 1/16 of the total width: with offset 10 and width 1600, slot 4 lands
    /// at 410.
    /// </summary>
    public void UpdatePosition(int slot) => MoveTo(_origOffset + slot * 0.0625f * _rangeWidth);

    public void ToggleState(bool state)
    {
        var g = _locationBar?.Get<FadeGroup>();
        if (g is not null) g.Alpha = state ? 1f : 0f;
    }

    void MoveTo(float x)
    {
        if (_locationBar is null) return;
        _locationBar.Rect.AnchoredPosition = new Vector2(x, _anchoredY);
    }
}
