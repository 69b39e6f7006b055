namespace Tapjam.Soak;

/// <summary>
/// An independent model of when the drum machine must sound each step: the step grid laid down at Play,
/// 0.05 s look-ahead, at most one step per frame, a tempo change taking effect from the step after the
/// waiting one. It knows the pattern because the soak pressed every tile itself. Each expected hit is an
/// output sample and the channels that start on it.
/// </summary>
public sealed class StepClockModel(int rate, OnsetTap tap, int channels = 8, int slots = 16)
{
    const double LookAhead = 0.05;
    readonly bool[,] _on = new bool[channels, slots];
    bool _playing;
    int _totalBeats = -1;
    double _next = -1, _beatDur = 30.0 / 120;

    public int Tempo { get; private set; } = 120;

    public long HitsExpected { get; private set; }
    public long StepsScheduled { get; private set; }

    public bool IsOn(int channel, int slot) => _on[channel, slot];
    public void Toggle(int channel, int slot) => _on[channel, slot] = !_on[channel, slot];

    public void SetTempo(int bpm)
    {
        Tempo = Math.Clamp(bpm, 60, 240);
        _beatDur = 30.0 / Tempo;
    }

    public void Play(long framesRendered)
    {
        _playing = true;
        _next = framesRendered / (double)rate;
    }

    /// <summary>A pad tap in play mode: the channel starts at once, at the next rendered frame.</summary>
    public void PadTap(int channel, long framesRendered)
    {
        HitsExpected++;
        tap.Expect(framesRendered, 1 << channel);
    }

    /// <summary>One frame step of the drum screen, with the audio rendered up to <paramref name="framesRendered"/>.</summary>
    public void FrameStep(long framesRendered)
    {
        if (!_playing) return;
        double now = framesRendered / (double)rate;
        if (now + LookAhead < _next) return;
        int slot = (_totalBeats + 1) % slots;
        _totalBeats++;
        StepsScheduled++;
        long at = (long)Math.Round(_next * rate, MidpointRounding.AwayFromZero);
        if (at < framesRendered) at = framesRendered;
        int mask = 0;
        for (int c = 0; c < channels; c++)
            if (_on[c, slot]) { mask |= 1 << c; HitsExpected++; }
        if (mask != 0) tap.Expect(at, mask);
        _next += _beatDur;
    }
}
