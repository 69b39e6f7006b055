using System.Numerics;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.Piano;

// Touches that belong to the top bar. The lower part of the buttons and most of the sliders lie over the
// keys' upper zones, so a finger that presses a button or drags a slider would also play the keys under
// it. A touch that begins on a control (or on a retained control such as the back button or the song
// player) belongs to that control for as long as it lasts: it sounds no key and holds none.
public sealed partial class PianoTouchScript
{
    RectF _scrollRect, _zoomRect, _sustainRect, _inst1Rect, _inst2Rect, _inst3Rect;
    // Finger ids of the touches that began on a control; sized so that adding never allocates.
    readonly HashSet<int> _controlFingers = new(32);

    /// <summary>Whether window point <paramref name="p"/> (origin top-left) lies on a top-bar control of the latest pass.</summary>
    bool OnControl(Vector2 p) =>
        _scrollRect.Contains(p) || _zoomRect.Contains(p) || _sustainRect.Contains(p)
        || _inst1Rect.Contains(p) || _inst2Rect.Contains(p) || _inst3Rect.Contains(p)
        || Engine.Ui.PressTargetAt(p) is not null;

    /// <summary>Notes a touch that begins on a control; true when it does, and it then plays nothing.</summary>
    bool ClaimIfOnControl(in Touch touch, Vector2 p)
    {
        if (!OnControl(p)) return false;
        if (_controlFingers.Count < 32) _controlFingers.Add(touch.FingerId);
        return true;
    }

    bool IsControlTouch(in Touch touch) => _controlFingers.Count > 0 && _controlFingers.Contains(touch.FingerId);

    /// <summary>Forgets the touches that ended this frame, after the frame step has used them.</summary>
    void ReleaseControlTouches(InputState input)
    {
        if (_controlFingers.Count == 0) return;
        for (int t = 0; t < input.TouchCount; t++)
        {
            var touch = input.GetTouch(t);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _controlFingers.Remove(touch.FingerId);
        }
    }
}
