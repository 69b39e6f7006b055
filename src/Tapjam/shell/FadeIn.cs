using Tapjam.Platform.UI;

namespace Tapjam.Shell;

/// <summary>Fades its object's group in over <see cref="Seconds"/> of game time when its scene starts.</summary>
public sealed class FadeIn : Component
{
    public float Seconds = 0.35f;
    FadeGroup? _group;
    double _start;

    public override void OnSceneStart()
    {
        _group = Object.Get<FadeGroup>() ?? Object.Add<FadeGroup>();
        _group.Alpha = 0;
        _start = Engine.Time.Now;
    }

    public override void OnFrame()
    {
        if (_group is null) return;
        float t = Seconds > 0 ? (float)((Engine.Time.Now - _start) / Seconds) : 1f;
        // Ease out: quick at first, settling gently.
        t = Math.Clamp(t, 0f, 1f);
        _group.Alpha = 1 - (1 - t) * (1 - t);
        if (t >= 1) Enabled = false;
    }
}
