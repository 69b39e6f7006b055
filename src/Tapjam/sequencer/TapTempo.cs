namespace Tapjam.Sequencer;

/// <summary>
/// Tempo from taps: from the third tap on, 60 / the mean of the last (up to four) intervals, rounded to a
/// whole BPM. A pause of more than <see cref="MaxGap"/> seconds starts a new run of taps.
/// </summary>
public sealed class TapTempo
{
    public const double MaxGap = 2.0;
    public const int MaxIntervals = 4;
    public const int MinTaps = 3;

    readonly double[] _taps = new double[MaxIntervals + 1];
    int _count;

    /// <summary>Notes a tap at <paramref name="time"/> seconds; the tempo once there are enough taps, else null.</summary>
    public int? Tap(double time)
    {
        if (_count > 0)
        {
            double last = _taps[_count - 1];
            if (time - last > MaxGap) _count = 0;
            else if (time <= last) return null; // two taps at one instant say nothing about the tempo
        }
        if (_count == _taps.Length)
        {
            Array.Copy(_taps, 1, _taps, 0, _taps.Length - 1);
            _count--;
        }
        _taps[_count++] = time;
        if (_count < MinTaps) return null;
        double mean = (_taps[_count - 1] - _taps[0]) / (_count - 1);
        return (int)Math.Round(60.0 / mean, MidpointRounding.AwayFromZero);
    }

    public void Reset() => _count = 0;
}
