using Tapjam.Platform.Core;

namespace Tapjam.Platform.UI;

/// <summary>
/// A small state machine: boolean parameters, states with a length in seconds, transitions taken when a
/// parameter changes. Each state applies its pose through <see cref="AnimatorState.Apply"/> with the
/// normalised time 0..1 on every frame step.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> _params = new();
    readonly List<AnimatorState> _states = new();
    readonly List<(string param, bool value, AnimatorState to)> _transitions = new();
    double _time;

    public AnimatorState? Current { get; private set; }

    public AnimatorState AddState(string name, float length, Action<float>? apply = null)
    {
        var s = new AnimatorState(name, length, apply);
        _states.Add(s);
        Current ??= s;
        return s;
    }

    /// <summary>When <paramref name="param"/> becomes <paramref name="value"/>, go to <paramref name="to"/>.</summary>
    public void AddTransition(string param, bool value, AnimatorState to) => _transitions.Add((param, value, to));

    public bool GetBool(string name) => _params.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        _params[name] = value;
        foreach (var (p, v, to) in _transitions)
            if (p == name && v == value && Current != to)
            {
                Current = to;
                _time = 0;
                to.Apply?.Invoke(0);
                break;
            }
    }

    /// <summary>Length in seconds of the current state (the first and only layer).</summary>
    public float CurrentStateLength => Current?.Length ?? 0f;

    public override void OnFrame()
    {
        if (Current is null) return;
        _time += Engine.Time.DeltaTime;
        float n = Current.Length > 0 ? (float)Math.Min(1.0, _time / Current.Length) : 1f;
        Current.Apply?.Invoke(n);
    }
}
