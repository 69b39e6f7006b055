namespace Tapjam.Platform.Audio.Mixing;

/// <summary>
/// The main thread's picture of one <see cref="Voice"/>: whether it plays or is paused and where in its clip it
/// is, estimated from the audio clock, so <see cref="Voice.IsPlaying"/> is true right after a start and
/// <see cref="Voice.Time"/> answers without asking the audio thread. Main thread only.
/// </summary>
internal sealed class VoiceView
{
    public bool Playing { get; private set; }
    public bool Paused { get; private set; }
    /// <summary>Audio clock at which the current run started (or will).</summary>
    public double StartClock { get; private set; }
    /// <summary>Clip time at <see cref="StartClock"/>.</summary>
    public double StartTime { get; private set; }
    public double PausedTime { get; private set; }
    /// <summary>Counts runs, so an end report of an earlier run is ignored.</summary>
    public int Generation { get; private set; }
    bool _seekedWhilePaused;

    /// <summary>Where the voice is at <paramref name="clock"/>, playing at <paramref name="pitch"/>.</summary>
    public double TimeAt(double clock, float pitch, double length, bool loop)
    {
        if (Paused) return PausedTime;
        if (!Playing) return StartTime;
        return Estimate(clock, pitch, length, loop);
    }

    double Estimate(double clock, float pitch, double length, bool loop)
    {
        double t = StartTime + Math.Max(0, clock - StartClock) * pitch;
        if (loop && length > 0) t %= length;
        return Math.Min(t, length);
    }

    public void ClipChanged() { StartTime = 0; PausedTime = 0; }

    /// <summary>The speed changes at <paramref name="now"/>: the estimate restarts from there.</summary>
    public void PitchChanging(double now, float oldPitch, double length, bool loop)
    {
        if (!Playing || now <= StartClock) return;
        StartTime = Estimate(now, oldPitch, length, loop);
        StartClock = now;
    }

    /// <summary>
    /// A run starts at <paramref name="clockTime"/> (&lt; 0: now). A paused voice resumes where it paused; a
    /// playing one starts over. Returns the clip time to send, or -1 when the mixer resumes from its own
    /// position, which is exact.
    /// </summary>
    public double Start(double clockTime, double now)
    {
        bool resume = Paused;
        double from = resume ? PausedTime : Playing ? 0 : StartTime;
        Playing = true;
        Paused = false;
        StartClock = clockTime < 0 ? now : Math.Max(clockTime, now);
        StartTime = from;
        Generation++;
        double sent = resume && !_seekedWhilePaused ? -1 : from;
        _seekedWhilePaused = false;
        return sent;
    }

    public void Pause(double time)
    {
        PausedTime = time;
        Playing = false;
        Paused = true;
        _seekedWhilePaused = false;
    }

    public void Stop()
    {
        Playing = false;
        Paused = false;
        StartTime = 0;
        PausedTime = 0;
    }

    public void Seek(double seconds, double now)
    {
        if (Playing) { StartClock = Math.Max(now, StartClock); StartTime = seconds; }
        else if (Paused) { PausedTime = seconds; _seekedWhilePaused = true; }
        else StartTime = seconds;
    }

    /// <summary>The mixer reports run <paramref name="generation"/> ended; a voice started again since plays on.</summary>
    public void Ended(int generation)
    {
        if (!Playing || Generation != generation) return;
        Playing = false;
        StartTime = 0;
    }

    /// <summary>The voice left the mixer: nothing sounds any more.</summary>
    public void Detached() => Playing = Paused = false;
}
