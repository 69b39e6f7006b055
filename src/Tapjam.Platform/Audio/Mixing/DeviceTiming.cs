using System.Diagnostics;

namespace Tapjam.Platform.Audio.Mixing;

/// <summary>
/// When the device asks for its blocks, against the wall clock: a sound started by a press can then be
/// placed on the audio clock a fixed time after the press happened, instead of in whichever block comes
/// next (which jitters by a whole block). The audio thread notes each block; the main thread asks.
/// Only a device that asks at a steady pace keeps a schedule worth placing by: one that asks in bursts
/// (SDL on PulseAudio) is reported unsteady and sounds start at once there.
/// </summary>
internal sealed class DeviceTiming
{
    /// <summary>Blocks looked back on to judge the device steady: a few hundred milliseconds.</summary>
    const int Window = 64;
    /// <summary>The latest blocks, whose earliest one gives the schedule: a device whose pace follows its
    /// sink's clock drifts a little against the wall clock, so the schedule is taken from these alone.</summary>
    const int Recent = 16;
    /// <summary>A block asked for this much later than the schedule is off it.</summary>
    const double OnScheduleSeconds = 0.001;
    /// <summary>The share of recent blocks that must be on schedule for the device to count as steady.</summary>
    const double SteadyShare = 0.75;

    readonly double _rate;
    readonly double[] _leads = new double[Window];
    readonly int[] _blocks = new int[Window];
    int _next;
    int _count;
    double _previousWall = double.NaN;
    /// <summary>A pause longer than this many blocks is a stall: the schedule before it is forgotten.</summary>
    const int StallBlocks = 8;

    // Published by the audio thread for the main thread.
    double _lead = double.NaN;
    double _spread;
    int _largestBlock;
    bool _steady;

    public DeviceTiming(int rate) => _rate = rate;

    /// <summary>Seconds on a monotonic wall clock (the one input event times are put on).</summary>
    public static double WallNow => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Audio thread: the block starting at output frame <paramref name="frame"/> is being rendered now. No allocation.</summary>
    public void NoteBlock(long frame, int frames) => NoteBlock(frame, frames, WallNow);

    /// <summary>As <see cref="NoteBlock(long, int)"/>, with the wall clock's time given (tests).</summary>
    internal void NoteBlock(long frame, int frames, double wall)
    {
        // After a stall (a sink that stopped taking audio, a device reopened) the audio clock has fallen
        // behind: the old schedule would place sounds too early on it, so it is forgotten.
        if (wall - _previousWall > StallBlocks * frames / _rate) _count = 0;
        _previousWall = wall;
        // The lead of the audio clock over the wall clock: larger for a block asked for earlier.
        _leads[_next] = frame / _rate - wall;
        _blocks[_next] = frames;
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        double best = double.NegativeInfinity, worst = double.PositiveInfinity, recent = double.NegativeInfinity;
        int largest = 0;
        for (int i = 0; i < _count; i++)
        {
            best = Math.Max(best, _leads[i]);
            worst = Math.Min(worst, _leads[i]);
            largest = Math.Max(largest, _blocks[i]);
        }
        for (int i = 1; i <= Math.Min(Recent, _count); i++) recent = Math.Max(recent, _leads[(_next - i + Window) % Window]);
        int onSchedule = 0;
        for (int i = 0; i < _count; i++)
            if (best - _leads[i] <= OnScheduleSeconds) onSchedule++;
        Volatile.Write(ref _spread, best - worst);
        Volatile.Write(ref _largestBlock, largest);
        Volatile.Write(ref _steady, _count == Window && onSchedule >= SteadyShare * Window);
        Volatile.Write(ref _lead, recent);
    }

    /// <summary>The spread of recent blocks' times against the schedule, in seconds.</summary>
    public double Spread => Volatile.Read(ref _spread);

    /// <summary>The largest recent block, in frames.</summary>
    public int LargestBlock => Volatile.Read(ref _largestBlock);

    /// <summary>True when most recent blocks were asked for on one schedule.</summary>
    public bool Steady => Volatile.Read(ref _steady);

    /// <summary>
    /// The audio-clock time at which a sound of something that happened at <paramref name="wall"/> is placed:
    /// one largest block and <paramref name="margin"/> after the block that was being rendered then, so it is
    /// still ahead of the device when handling took up to <paramref name="margin"/>. NaN when the device keeps
    /// no steady schedule or <paramref name="wall"/> is unknown.
    /// </summary>
    public double ClockFor(double wall, double margin)
    {
        if (double.IsNaN(wall) || !Steady) return double.NaN;
        return wall + Volatile.Read(ref _lead) + LargestBlock / _rate + margin;
    }
}
