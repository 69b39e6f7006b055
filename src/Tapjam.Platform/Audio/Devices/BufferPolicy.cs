namespace Tapjam.Platform.Audio.Devices;

/// <summary>
/// The device buffer that follows the machine both ways. It grows one step when a dropout is heard (a
/// single scheduling hiccup that the listener did not hear is no reason), and shrinks one step after a
/// minute without one, down to the smallest size that held: a size that dropped out waits longer each
/// time before it is tried again. A pinned size never changes. Plain object, main thread only; times in seconds.
/// </summary>
internal sealed class BufferPolicy
{
    /// <summary>The sizes an unpinned buffer steps through.</summary>
    public static readonly int[] Steps = [128, 256, 512, 1024, 2048, 4096];

    /// <summary>The size a fresh start asks for.</summary>
    public const int DefaultFrames = 128;

    /// <summary>Steady play after which the buffer tries one step smaller.</summary>
    public const double ShrinkAfterSeconds = 60;

    /// <summary>Dropouts this soon after a change are the same event, or the new stream settling: one step per event.</summary>
    public const double SettleSeconds = 2;

    /// <summary>A size that dropped out is not tried again for this long, doubled at each further failure.</summary>
    public const double FirstCooldownSeconds = 300;

    readonly Dictionary<int, (double At, int Times)> _failed = new();
    double _changedAt;
    double _lastDropoutAt = double.NegativeInfinity;

    public BufferPolicy(int startFrames, bool pinned, double now)
    {
        Pinned = pinned;
        Current = pinned ? Math.Clamp(startFrames, 16, 8192) : Nearest(startFrames);
        _changedAt = now;
    }

    /// <summary>The size to ask for.</summary>
    public int Current { get; private set; }
    public bool Pinned { get; }

    /// <summary>The step at or above <paramref name="frames"/> (the largest when none is).</summary>
    public static int Nearest(int frames)
    {
        foreach (var s in Steps)
            if (s >= frames) return s;
        return Steps[^1];
    }

    /// <summary>A device that kept its own buffer when a larger one was asked for: asking for more does nothing
    /// but open it again (a gap each time), so the size grows no further than <paramref name="frames"/>.</summary>
    public void Ceiling(int frames) => _ceiling = frames;

    int _ceiling = int.MaxValue;

    /// <summary>A dropout the listener heard at <paramref name="now"/>: the larger size to ask for, or 0 to stay.
    /// A device that already holds <paramref name="holding"/> frames (more than was asked) is asked for more than that.</summary>
    public int OnDropout(double now, int holding = 0)
    {
        _lastDropoutAt = now;
        if (Pinned || now - _changedAt < SettleSeconds || Current >= _ceiling) return 0;
        int i = Array.IndexOf(Steps, Current);
        var times = _failed.TryGetValue(Current, out var f) ? f.Times + 1 : 1;
        _failed[Current] = (now, times);
        if (i < 0) return 0;
        int next = i + 1;
        while (next < Steps.Length && Steps[next] <= holding) next++;
        return next < Steps.Length ? Steps[next] : 0;
    }

    /// <summary>Called as time goes on: the smaller size to try after a steady stretch, or 0 to stay.</summary>
    public int OnSteady(double now)
    {
        if (Pinned || now - Math.Max(_changedAt, _lastDropoutAt) < ShrinkAfterSeconds) return 0;
        int i = Array.IndexOf(Steps, Current);
        if (i <= 0) return 0;
        int smaller = Steps[i - 1];
        if (_failed.TryGetValue(smaller, out var f) && now - f.At < FirstCooldownSeconds * Math.Pow(2, f.Times - 1)) return 0;
        return smaller;
    }

    /// <summary>The stream now plays at <paramref name="frames"/> (a change asked for, or a fallback).</summary>
    public void Changed(int frames, double now)
    {
        Current = frames;
        _changedAt = now;
    }
}
