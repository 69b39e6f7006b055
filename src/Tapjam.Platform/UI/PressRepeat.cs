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
