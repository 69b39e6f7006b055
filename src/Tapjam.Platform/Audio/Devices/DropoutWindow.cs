using System.Diagnostics;

namespace Tapjam.Platform.Audio;

/// <summary>
/// When a device output's dropouts call for a larger buffer: two within ten seconds. One now and then is
/// let pass (a busy moment); a run of them means the buffer is too small for this machine.
/// </summary>
internal sealed class DropoutWindow
{
    /// <summary>Dropouts within <see cref="Seconds"/> that make the buffer grow.</summary>
    public const int DropoutsPerStep = 2;
    public const double Seconds = 10;

    long _start = Stopwatch.GetTimestamp();
    int _base;

    /// <summary>A new stream, whose dropouts count from 0: the window starts again.</summary>
    public void Restart()
    {
        _start = Stopwatch.GetTimestamp();
        _base = 0;
    }

    /// <summary>
    /// The dropouts of the current window when they are enough to grow the buffer (the window then starts
    /// again), else 0; <paramref name="dropouts"/> is the stream's count so far.
    /// </summary>
    public int Due(long now, int dropouts, out double windowSeconds)
    {
        windowSeconds = Stopwatch.GetElapsedTime(_start, now).TotalSeconds;
        if (windowSeconds > Seconds)
        {
            _start = now;
            _base = dropouts;
            return 0;
        }
        int recent = dropouts - _base;
        return recent >= DropoutsPerStep ? recent : 0;
    }
}
