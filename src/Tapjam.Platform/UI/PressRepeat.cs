using Tapjam.Platform.Core;
using Tapjam.Platform.Input;

namespace Tapjam.Platform.UI;

/// <summary>
/// Holding its object repeats the press: after <see cref="Delay"/> seconds, every <see cref="Interval"/>
/// seconds, the object's other pointer-down handlers run again, as if it were tapped each time.
/// </summary>
public sealed class PressRepeat : Component, IPointerDownHandler, IPointerUpHandler
{
    public double Delay = 0.4;
    public double Interval = 0.1;

    int _holds;
    double _next;
    PointerEventData? _data;

    public bool Held => _holds > 0;

    bool StillOn(int pointerId)
    {
        var input = Engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId != pointerId) continue;
            var hit = Engine.Ui.Raycast(new System.Numerics.Vector2(t.Position.X, input.ScreenHeight - t.Position.Y));
            for (var o = hit?.Object; o is not null; o = o.Parent)
                if (o == Object) return true;
            return false;
        }
        return true;   // a press from a key, or a finger not reported this frame
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_holds++ == 0) _next = Engine.Time.Now + Delay;
        _data = e;
    }

    public void OnPointerUp(PointerEventData e) => _holds = Math.Max(0, _holds - 1);

    public override void OnFrame()
    {
        if (_holds == 0 || _data is null) return;
        double now = Engine.Time.Now;
        // A finger that slid off the object pauses the repeat until it comes back, as on a phone's buttons.
        if (!StillOn(_data.PointerId)) { _next = Math.Max(_next, now + Interval); return; }
        // A long frame repeats as many times as the held time asks, never more than a handful at once.
        for (int n = 0; now >= _next - 1e-6 && n < 8; n++)
        {
            _next += Math.Max(Interval, 0.01);
            var comps = Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerDownHandler h && comps[i] != this && comps[i].IsActiveAndEnabled) h.OnPointerDown(_data);
        }
        if (now >= _next) _next = now + Interval;
    }
}
