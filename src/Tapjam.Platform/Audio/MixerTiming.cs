using System.Diagnostics;

namespace Tapjam.Platform.Audio;

/// <summary>
/// Where the output stands on the wall clock, and sounds started by an input at a steady delay after it.
/// A voice started at once waits for the next block the device asks for, anywhere from nothing to a whole
/// device period, and a touch that arrived while the frame was being drawn waits for that too: the delay
/// from touch to sound wanders by more than a period. While the host handles an input whose time it knows,
/// a start "now" is placed on the sample that leaves at a steady delay after the input instead (chosen by
/// <see cref="AudioSystem.BeginInput"/>), so
/// every tap sounds after the same delay. The audio thread publishes the wall-clock time of each block it
/// renders (without locking); the main thread maps a wall-clock time to the audio clock from that.
/// </summary>
public sealed partial class Mixer
{
    // Written by the audio thread at the start of every block; a sequence count makes the pair consistent.
    long _anchorSeq, _anchorStamp, _anchorFrame;
    long _periodPeakTicks;

    long _inputStamp;          // main thread: Stopwatch ticks of the input being handled; 0: none
    long _inputStartFrame;     // its sounds' start frame

    /// <summary>The longest recent time between two blocks rendered (seconds; 0 before the second block).</summary>
    public double RenderPeriod => Volatile.Read(ref _periodPeakTicks) / (double)Stopwatch.Frequency;

    /// <summary>Audio thread, at the start of a block.</summary>
    void PublishBlockTime(long blockStart)
    {
        long now = Stopwatch.GetTimestamp();
        long last = _anchorStamp;
        if (last != 0)
        {
            long interval = now - last, peak = _periodPeakTicks;
            // A stall (a device being reopened) says nothing about the period.
            if (interval < Stopwatch.Frequency / 10)
                Volatile.Write(ref _periodPeakTicks, Math.Max(interval, peak - peak / 512));
        }
        Interlocked.Increment(ref _anchorSeq);
        Volatile.Write(ref _anchorStamp, now);
        Volatile.Write(ref _anchorFrame, blockStart);
        Interlocked.Increment(ref _anchorSeq);
    }

    /// <summary>The output frame that leaves at wall-clock time <paramref name="stamp"/> (Stopwatch ticks);
    /// false before the first block or when the output has not rendered for a while.</summary>
    public bool TryFrameAtWallTime(long stamp, out long frame)
    {
        frame = 0;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            long seq = Volatile.Read(ref _anchorSeq);
            if ((seq & 1) != 0) { Thread.SpinWait(4); continue; }
            long at = Volatile.Read(ref _anchorStamp), first = Volatile.Read(ref _anchorFrame);
            if (Volatile.Read(ref _anchorSeq) != seq) continue;
            if (at == 0 || Stopwatch.GetTimestamp() - at > Stopwatch.Frequency / 4) return false;
            frame = first + (long)Math.Round((stamp - at) * (double)_rate / Stopwatch.Frequency);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Main thread: until <see cref="EndInput"/>, voices started "now" start on the sample that leaves
    /// <paramref name="latency"/> seconds after <paramref name="stamp"/> (Stopwatch ticks), when that sample is
    /// still ahead; otherwise they start at once as usual.
    /// </summary>
    public void BeginInput(long stamp, double latency)
    {
        _inputStamp = 0;
        if (stamp == 0 || !(latency > 0)) return;
        long target = stamp + (long)(latency * Stopwatch.Frequency);
        if (TryFrameAtWallTime(target, out long frame) && frame > FramesRendered)
        {
            _inputStamp = stamp;
            _inputStartFrame = frame;
        }
    }

    public void EndInput() => _inputStamp = 0;

    /// <summary>The clock time at which a start "now" begins while an input is handled; -1: at once.</summary>
    double InputStartClock() => _inputStamp != 0 && _inputStartFrame > FramesRendered ? _inputStartFrame / (double)_rate : -1;
}
