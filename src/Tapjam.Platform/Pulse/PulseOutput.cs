using System.Diagnostics;
using System.Runtime.InteropServices;
using Tapjam.Platform.Audio;

namespace Tapjam.Platform.Pulse;

/// <summary>
/// The mixer on a PulseAudio stream of its own, written on a steady cadence: a thread wakes every block
/// (256 frames or less) on the wall clock, renders one block and hands it to the server, which keeps a few
/// blocks queued. SDL's PulseAudio driver instead renders whenever the server asks, and the server asks in
/// bursts (a null sink or a sound card on a 20 ms clock asks for several blocks at once, then for none): the
/// block a press lands in was then handed over anywhere from 2 to 12 ms early or late. On a steady cadence
/// the device's schedule is exact, so a press's sound can be placed by the press's own time.
/// The buffer grows (the steps of <see cref="Sdl.SdlAudioOutput"/>) when the server runs dry, unless pinned. A
/// server that goes away or stops taking audio is noticed and the stream is opened again on a worker; while
/// none can be opened the same thread renders at the same pace and drops the audio, so the audio clock never
/// stops, and the output keeps looking for a server to come back.
/// </summary>
public sealed unsafe class PulseOutput : IDeviceOutput
{
    /// <summary>The stream's buffer on the server, in buffers asked for: room for the queue (about half of it) to
    /// rise while a sink is slow to start.</summary>
    const int StreamBuffers = 3;
    const int MaxStepFrames = 256;
    const double FirstStallSeconds = 2.5, LongestStallSeconds = 40;
    const double SteadySeconds = 0.5;
    /// <summary>The server reports on a stream every 1.5 s at the longest; silent for longer, it has stopped.</summary>
    const double ServerSilentSeconds = 3;
    const double FirstRetrySeconds = 1, LongestRetrySeconds = 5;

    readonly DebugLog _log;
    readonly string? _pinnedBy;
    readonly string? _server;
    readonly float[] _buffer;
    readonly Thread _thread;
    volatile bool _stop;
    RenderCallback? _render;
    Task? _work;

    // The stream the writer uses; swapped by the worker, dropped by the writer when it breaks.
    PulsePlayback? _playback;
    // The writer counts its turns, so a worker knows when it has let go of a stream it took away.
    long _turns;
    volatile bool _lost;
    PulsePlayback? _dropped;

    // Written by the writer, read by the main thread.
    long _lastAccepted;
    long _delivered;
    long _longestGap;
    int _underflowsAtSteady = -1;

    // Main thread only (and the worker while _work runs).
    int _askFrames;
    bool _silent;
    double _stallSeconds = FirstStallSeconds;
    double _retryDelay = FirstRetrySeconds;
    long _retryAt;
    readonly DropoutWindow _window = new();

    PulseOutput(DebugLog log, PulsePlayback playback, int askFrames, string? pinnedBy, string? server)
    {
        _log = log;
        _server = server;
        _pinnedBy = pinnedBy;
        _askFrames = askFrames;
        SampleRate = playback.Rate;
        BlockFrames = StepFor(askFrames);
        DeviceName = playback.DeviceName;
        _playback = playback;
        _buffer = new float[MaxStepFrames * 2];
        _thread = new Thread(Write) { IsBackground = true, Name = "Tapjam audio", Priority = ThreadPriority.Highest };
    }

    public string DeviceName { get; private set; }
    public int SampleRate { get; }
    /// <summary>Frames rendered and handed over per wake-up.</summary>
    public int BlockFrames { get; }
    /// <summary>The buffer asked for, in frames (the stream's buffer on the server is three times this).</summary>
    public int AskedFrames => _askFrames;
    public bool Pinned => _pinnedBy is not null;
    /// <summary>True while the mixer plays to the server (false on silence or while reopening).</summary>
    public bool OnDevice => Volatile.Read(ref _playback) is not null && _work is null;
    /// <summary>Streams opened again because the server was lost or stopped taking audio (not buffer steps).</summary>
    public int Restarts { get; private set; }
    /// <summary>Main thread: told the size asked for each time the buffer grows, so the next start can begin there.</summary>
    public Action<int>? BufferGrown { get; set; }
    /// <summary>Times the server ran dry since the current stream played steadily.</summary>
    public int Dropouts
    {
        get
        {
            var p = Volatile.Read(ref _playback);
            int baseline = Volatile.Read(ref _underflowsAtSteady);
            return p is null || baseline < 0 ? 0 : p.Underflows - baseline;
        }
    }
    static int StepFor(int askFrames) => Math.Min(askFrames, MaxStepFrames);

    /// <summary>True where SDL would play through PulseAudio and libpulse is here to do it ourselves.</summary>
    public static bool Available => PulsePlayback.Available;

    /// <summary>
    /// Opens a stream on the default sink of <paramref name="server"/> (the default server when null); null
    /// (with the reason) when there is none. Logs the device, its rate and the buffer, as the SDL output does.
    /// </summary>
    public static PulseOutput? TryOpen(DebugLog log, int askFrames, out string error, string? pinnedBy = null, bool learned = false, string? server = null)
    {
        askFrames = Math.Clamp(askFrames, 16, 8192);
        var playback = PulsePlayback.Connect(0, askFrames * StreamBuffers, StepFor(askFrames), out error, server);
        if (playback is null) return null;
        var output = new PulseOutput(log, playback, askFrames, pinnedBy, server);
        string how = pinnedBy is not null ? $" by {pinnedBy}"
                   : learned ? ", the size that played without dropouts last time; it grows if the device drops out"
                   : "; it grows if the device drops out";
        log.Write($"Audio: output device \"{output.DeviceName}\" (driver pulseaudio), {output.SampleRate} Hz, " +
                  $"{askFrames}-frame buffer granted ({askFrames} asked){how}; Tapjam's own stream, " +
                  $"{output.BlockFrames}-frame blocks handed over on a steady {output.BlockFrames * 1000.0 / output.SampleRate:F1} ms cadence, " +
                  $"{playback.BufferFrames} frames held by the server");
        return output;
    }

    public void Start(RenderCallback render)
    {
        if (_render is not null) return;
        _render = render;
        _window.Restart();
        Volatile.Write(ref _lastAccepted, Stopwatch.GetTimestamp());
        _thread.Start();
    }

    // --- the writer ---

    void Write()
    {
        var render = _render!;
        int step = BlockFrames;
        var block = _buffer.AsSpan(0, step * 2);
        double ticksPerStep = step * (double)Stopwatch.Frequency / SampleRate;
        double due = Stopwatch.GetTimestamp();
        long lastWrite = 0;
        PulsePlayback? current = null;
        bool primed = false;
        double pace = 1;
        while (!_stop)
        {
            due += ticksPerStep * pace;
            Sleep.Until((long)due);
            long now = Stopwatch.GetTimestamp();
            // Asleep for much longer than asked (the machine was busy): pick the cadence up from now,
            // instead of rendering the missed blocks in a burst.
            if (now - due > 8 * ticksPerStep) due = now;
            var p = Volatile.Read(ref _playback);
            if (p != current)
            {
                current = p;
                primed = false;
                pace = 1;
                lastWrite = 0;
                Volatile.Write(ref _delivered, 0);
                Volatile.Write(ref _longestGap, 0);
                Volatile.Write(ref _underflowsAtSteady, -1);
            }
            if (p is null)
            {
                render(block);   // no server: the clock goes on, the audio is dropped
                Interlocked.Increment(ref _turns);
                continue;
            }
            int writable = p.Writable();
            int blocks = 0;
            if (writable >= 0)
            {
                // Two blocks and 2.7 ms more (a sink's own wake-ups come late by that much now and then), or half
                // the stream's buffer once it has grown.
                int target = Math.Max(2 * step + SampleRate / 375, p.BufferFrames / 2);
                int queued = p.QueuedFrames();
                if (!primed)
                {
                    // A new stream: fill it to the level kept from now on.
                    blocks = Math.Max(1, Math.Min(writable, target) / step);
                    primed = true;
                }
                else if (queued < 0) blocks = writable > 0 ? 1 : 0;   // no timing report yet: as the server asks
                // A server that answers nothing for seconds (stopped, not gone) takes nothing: writing on
                // would only pile audio up in this process; the stall is noticed and the stream reopened.
                else if (p.SilentSeconds > ServerSilentSeconds) blocks = 0;
                else if (queued > target + step) blocks = 0;          // the sink is slow to start, or stalled
                else if (queued < step / 2) blocks = 2;               // ran dry: one block more, to be ahead again
                else
                {
                    // One block per wake-up, whatever the server asked for just now (it takes more than it
                    // asked for), so blocks keep their schedule. The sink's clock and ours drift apart a
                    // little: when the queue is off its level by over half a block, the pace follows by at
                    // most 0.1 %, gently enough that the schedule stays one.
                    blocks = 1;
                    pace = Math.Abs(queued - target) <= step / 2 ? 1 : 1 + Math.Sign(queued - target) * 0.001;
                }
            }
            bool broken = writable < 0;
            for (int i = 0; i < blocks && !broken; i++)
            {
                render(block);
                broken = !p.Write(block);
            }
            if (broken)
            {
                // The server is gone: the worker opens another stream; meanwhile the clock goes on silently.
                Interlocked.CompareExchange(ref _playback, null, p);
                Volatile.Write(ref _dropped, p);
                _lost = true;
            }
            else if (blocks > 0)
            {
                NoteWrite(now, ref lastWrite, blocks * step, p);
            }
            Interlocked.Increment(ref _turns);
        }
    }

    void NoteWrite(long now, ref long lastWrite, int frames, PulsePlayback p)
    {
        Volatile.Write(ref _lastAccepted, now);
        long delivered = _delivered + frames;
        Volatile.Write(ref _delivered, delivered);
        bool steady = delivered >= SteadySeconds * SampleRate;
        if (steady && _underflowsAtSteady < 0) Volatile.Write(ref _underflowsAtSteady, p.Underflows);
        if (steady && lastWrite != 0 && now - lastWrite > _longestGap) Volatile.Write(ref _longestGap, now - lastWrite);
        lastWrite = now;
    }

    /// <summary>Waits until the writer has been round its loop twice: it no longer holds a stream taken away before.</summary>
    void WaitForWriter()
    {
        long seen = Interlocked.Read(ref _turns);
        var clock = Stopwatch.StartNew();
        while (Interlocked.Read(ref _turns) < seen + 2 && clock.Elapsed.TotalSeconds < 2 && _thread.IsAlive) Thread.Sleep(1);
    }

    // --- the main thread ---

    /// <summary>Main thread, once a frame: notices a lost server, a stalled stream or dropouts, and hands the reopening to a worker.</summary>
    public void Maintain()
    {
        if (_render is null || _stop) return;
        if (_work is not null)
        {
            if (!_work.IsCompleted) return;
            _work = null;
        }
        long now = Stopwatch.GetTimestamp();
        if (_silent)
        {
            if (now < _retryAt) return;
            _retryDelay = Math.Min(_retryDelay * 2, LongestRetrySeconds);
            Run(Recover);
            return;
        }
        if (_lost)
        {
            _lost = false;
            Restarts++;
            Run(() => Replace("was removed", null));
            return;
        }
        var p = Volatile.Read(ref _playback);
        if (p is null) return;
        double quiet = Stopwatch.GetElapsedTime(Volatile.Read(ref _lastAccepted), now).TotalSeconds;
        if (Volatile.Read(ref _delivered) >= SteadySeconds * SampleRate && quiet >= _stallSeconds)
        {
            _stallSeconds = Math.Min(_stallSeconds * 2, LongestStallSeconds);
            Restarts++;
            Run(() => Replace($"stopped playing for {quiet:F1} s", p));
            return;
        }
        CheckDropouts(now);
    }

    void CheckDropouts(long now)
    {
        int dropouts = Dropouts;
        int recent = _window.Due(now, dropouts, out double windowSeconds);
        if (recent == 0 || Pinned) return;
        double longest = Interlocked.Exchange(ref _longestGap, 0) * (double)SampleRate / Stopwatch.Frequency;
        // Half the buffer is queued ahead of the writer: it must outlast the longest wait between two writes.
        int next = DropoutDetector.NextBuffer(Sdl.SdlAudioOutput.BufferSteps, _askFrames, _askFrames, 2.0 * longest / StreamBuffers);
        if (next == 0) return;
        _log.Write($"Audio: {recent} dropouts in {windowSeconds:F1} s on the {_askFrames}-frame buffer ({_askFrames} asked), " +
                   $"writes up to {longest * 1000 / SampleRate:F1} ms apart; asking for {next} frames");
        _window.Restart();
        BufferGrown?.Invoke(next);
        Run(() => Resize(next));
    }

    void Run(Action job) => _work = DeviceJobs.Run(_log, job);

    // --- worker jobs: each runs while no other does ---

    PulsePlayback? Open(int frames, out string error)
    {
        if (FailReopen) { error = "the device cannot be reopened"; return null; }
        return PulsePlayback.Connect(SampleRate, frames * StreamBuffers, StepFor(frames), out error, _server);
    }

    /// <summary>Hands the writer <paramref name="next"/> (or silence) and closes what it wrote to before.</summary>
    void Swap(PulsePlayback? next)
    {
        var old = Interlocked.Exchange(ref _playback, next);
        WaitForWriter();
        old?.Dispose();
    }

    /// <summary>A larger buffer: the new stream is opened while the old one plays on, then the writer moves over.</summary>
    void Resize(int frames)
    {
        var next = Open(frames, out var error);
        if (next is null)
        {
            _log.Write($"Audio: a {frames}-frame buffer could not be opened ({error}); staying on {_askFrames}");
            return;
        }
        _askFrames = frames;
        _window.Restart();
        Swap(next);
    }

    /// <summary>A lost or stalled stream (<paramref name="stalled"/>, still in the writer's hands, or null when the writer dropped it).</summary>
    void Replace(string why, PulsePlayback? stalled)
    {
        if (stalled is not null) Swap(null);
        else
        {
            WaitForWriter();
            Interlocked.Exchange(ref _dropped, null)?.Dispose();
        }
        var next = Open(_askFrames, out var error);
        if (next is null)
        {
            FallBackToSilence(why, error);
            return;
        }
        DeviceName = next.DeviceName;
        _log.Write($"Audio: the output device {why}; now playing on \"{DeviceName}\" at {SampleRate} Hz");
        _window.Restart();
        Volatile.Write(ref _lastAccepted, Stopwatch.GetTimestamp());
        Swap(next);
    }

    void FallBackToSilence(string why, string error)
    {
        _log.Write($"Audio: the output device {why} and none can be opened ({error}); continuing on a silent output");
        DeviceName = "silent output";
        _silent = true;
        _retryDelay = FirstRetrySeconds;
        _retryAt = Stopwatch.GetTimestamp() + (long)(_retryDelay * Stopwatch.Frequency);
    }

    void Recover()
    {
        _retryAt = Stopwatch.GetTimestamp() + (long)(_retryDelay * Stopwatch.Frequency);
        var next = Open(_askFrames, out _);
        if (next is null) return;
        _silent = false;
        DeviceName = next.DeviceName;
        _log.Write($"Audio: a sound device is there again; now playing on \"{DeviceName}\" (driver pulseaudio) " +
                   $"at {SampleRate} Hz, {_askFrames}-frame buffer granted ({_askFrames} asked)");
        _stallSeconds = FirstStallSeconds;
        _window.Restart();
        Volatile.Write(ref _lastAccepted, Stopwatch.GetTimestamp());
        Swap(next);
    }

    /// <summary>Test hook: no stream can be opened again after a loss.</summary>
    internal bool FailReopen { get; set; }

    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        try { _work?.Wait(); } catch (AggregateException) { }
        if (_thread.IsAlive) _thread.Join();
        Interlocked.Exchange(ref _playback, null)?.Dispose();
        Interlocked.Exchange(ref _dropped, null)?.Dispose();
    }

    /// <summary>Sleeps to a point on the monotonic clock Stopwatch reads, to a fraction of a millisecond.</summary>
    static class Sleep
    {
        [StructLayout(LayoutKind.Sequential)]
        struct Instant { public long Seconds, Nanoseconds; }

        [DllImport("libc", EntryPoint = "clock_nanosleep")]
        static extern int ClockNanosleep(int clock, int flags, ref Instant until, IntPtr remaining);

        const int Monotonic = 1, Absolute = 1;

        // Stopwatch reads CLOCK_MONOTONIC in nanoseconds on Linux; anywhere else a plain sleep does.
        static readonly bool Precise = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

        public static void Until(long timestamp)
        {
            long wait = timestamp - Stopwatch.GetTimestamp();
            if (wait <= 0) return;
            if (!Precise)
            {
                Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
                return;
            }
            var at = new Instant { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
            while (ClockNanosleep(Monotonic, Absolute, ref at, IntPtr.Zero) == 4) { }   // EINTR: sleep on
        }
    }
}
