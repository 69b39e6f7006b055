using System.Diagnostics;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.Audio.Devices;

/// <summary>
/// The mixer's output on a real sound device, whatever the transport: it keeps the audio clock running from
/// the first frame on and looks after the stream. The program starts on a silent real-time output while a
/// worker opens the device (a frozen or slow server never delays a frame); a stream that is lost, or takes
/// no audio for <see cref="StallSeconds"/> (before it ever played as well), is replaced, and while none can
/// be opened the silent output keeps time and the device is looked for again with a growing pause. The
/// buffer follows <see cref="BufferPolicy"/>. Every device call runs on a worker; the main thread only
/// looks at the figures the stream keeps.
/// </summary>
internal sealed class DeviceSupervisor : IDeviceOutput
{
    /// <summary>The rate the mixer runs at unless a caller asks for another: what a PipeWire graph runs at.</summary>
    public const int DefaultRate = 48000;

    /// <summary>A stream that takes no audio for this long is replaced.</summary>
    public const double StallSeconds = 3;
    /// <summary>A device job that has not returned after this long is said in the log (the clock runs on silently).</summary>
    public const double OpenLimitSeconds = 3;
    const double FirstRetrySeconds = 1, LongestRetrySeconds = 5;
    /// <summary>The silent output's blocks stay small, as the devices' do.</summary>
    const int SilentBlockFrames = 256;

    readonly DebugLog _log;
    readonly Func<(IAudioTransport? Transport, string Error)> _connect;
    readonly Func<Action, Task> _runJob;
    readonly Func<long> _now;
    readonly string? _pinnedBy;
    readonly bool _remembered;
    readonly BufferPolicy _policy;
    readonly object _switching = new();
    RenderCallback? _render;
    bool _disposed;

    // Owned by the main thread, or by the worker while _work runs.
    IAudioTransport? _transport;
    IPlaybackStream _current;
    bool _onSilent = true;
    int _pendingStore;
    Task? _work;
    long _workStarted;
    bool _slowTold;

    // Main thread only.
    int _seenDropouts;
    bool _periodTold;
    long _startedAt;
    long _retryAt;
    double _retryDelay = FirstRetrySeconds;
    volatile bool _simulatedLoss;

    /// <param name="connect">Finds the transport (on a worker): null with the reason when there is no sound server at all.</param>
    /// <param name="rate">The mixer's rate; every stream is opened at it and the server converts where its device differs.</param>
    /// <param name="startFrames">The buffer to ask for first.</param>
    /// <param name="pinnedBy">What fixed the size, when it is fixed.</param>
    /// <param name="remembered">The start size is the one kept from an earlier run.</param>
    /// <param name="runJob">Runs a device job off the main thread (tests run it at once).</param>
    /// <param name="now">Stopwatch time (tests script it).</param>
    public DeviceSupervisor(DebugLog log, Func<(IAudioTransport? Transport, string Error)> connect, int rate, int startFrames,
                            string? pinnedBy = null, bool remembered = false, Func<Action, Task>? runJob = null, Func<long>? now = null)
    {
        _log = log;
        _connect = connect;
        _now = now ?? Stopwatch.GetTimestamp;
        _runJob = runJob ?? (job => DeviceJobs.Run(log, job));
        _pinnedBy = pinnedBy;
        _remembered = remembered;
        SampleRate = rate;
        _policy = new BufferPolicy(startFrames, pinnedBy is not null, Seconds(_now()));
        _current = NewSilent();
    }

    public string DeviceName => _onSilent ? "silent output" : _current.DeviceName;
    public int SampleRate { get; }
    public int BlockFrames => _current.BlockFrames;
    public int AskedFrames => _policy.Current;
    public bool Pinned => _pinnedBy is not null;
    public bool OnDevice => !_onSilent && _work is null;
    public int Restarts { get; private set; }
    public int Dropouts => _onSilent ? 0 : _current.Dropouts;
    /// <summary>The transport in use ("" before one was found).</summary>
    public string Driver => _transport?.Driver ?? "";

    /// <summary>Main thread: told each size the buffer moved to, so the next start can begin there.</summary>
    public Action<int>? BufferGrown { get; set; }

    static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    SilentOutput NewSilent() => new SilentOutput(SampleRate, Math.Min(_policy.Current, SilentBlockFrames));

    public void Start(RenderCallback render)
    {
        if (_render is not null) return;
        _render = render;
        _current.Start(render);
        Run(OpenFirst);
    }

    /// <summary>Main thread, once a frame: looks at the stream's figures and hands any device work to a worker.</summary>
    public void Maintain()
    {
        if (_disposed || _render is null) return;
        long now = _now();
        if (_work is not null)
        {
            if (!_work.IsCompleted)
            {
                if (!_slowTold && Seconds(now - _workStarted) > OpenLimitSeconds)
                {
                    _slowTold = true;
                    _log.Write($"Audio: the sound server has not answered for {OpenLimitSeconds:F0} s; the clock runs on a silent output until it does");
                }
                return;
            }
            _work = null;
            if (_pendingStore > 0)
            {
                BufferGrown?.Invoke(_pendingStore);
                _pendingStore = 0;
            }
        }
        if (_onSilent)
        {
            if (now < _retryAt) return;
            _retryDelay = Math.Min(_retryDelay * 2, LongestRetrySeconds);
            Run(Recover);
            return;
        }
        var stream = _current;
        if (stream.Lost || _simulatedLoss)
        {
            _simulatedLoss = false;
            Restarts++;
            Run(() => Replace("was removed", _policy.Current));
            return;
        }
        double quiet = Seconds(now - Math.Max(stream.LastAccepted, _startedAt));
        if (quiet >= StallSeconds)
        {
            Restarts++;
            if (stream.Delivered > 0)
            {
                Run(() => Replace($"stopped playing for {quiet:F1} s", _policy.Current));
                return;
            }
            // A stream that never took anything: the size may be what the device cannot play (a remembered
            // large buffer on an idle sink), so the next one starts at the default.
            int size = Pinned ? _policy.Current : BufferPolicy.DefaultFrames;
            Run(() => Replace($"took no audio for {quiet:F1} s", size));
            return;
        }
        int period = stream.LongerPeriod;
        if (period > stream.BufferFrames && !_periodTold)
        {
            string heard = $"Audio: the device plays {period}-frame periods on the {stream.BufferFrames}-frame buffer, silent for the rest of each";
            if (Pinned)
            {
                _periodTold = true;
                _log.Write($"{heard}; the size is pinned by {_pinnedBy}");
                return;
            }
            // Asking for a larger buffer beside the open stream would get this one's device as it is.
            int frames = BufferPolicy.Nearest(period);
            _log.Write($"{heard}; opening it again at {frames} frames");
            Run(() => Reopen(frames));
            return;
        }
        int dropouts = stream.Dropouts;
        if (dropouts > _seenDropouts)
        {
            _seenDropouts = dropouts;
            int larger = _policy.OnDropout(Seconds(now), stream.BufferFrames);
            if (larger > 0)
            {
                _log.Write($"Audio: a dropout was heard on the {stream.BufferFrames}-frame buffer ({_policy.Current} asked); asking for {larger} frames");
                Run(() => Resize(larger));
                return;
            }
        }
        // A device that gave more than was asked holds no less when asked for less: opening it again would only
        // add a gap.
        int smaller = stream.BufferFrames > _policy.Current ? 0 : _policy.OnSteady(Seconds(now));
        if (smaller > 0)
        {
            _log.Write($"Audio: no dropout for {BufferPolicy.ShrinkAfterSeconds:F0} s on the {_policy.Current}-frame buffer; trying {smaller} frames");
            Run(() => Resize(smaller));
        }
    }

    void Run(Action job)
    {
        _workStarted = _now();
        _slowTold = false;
        _work = _runJob(job);
    }

    // --- worker jobs: each runs while no other does, and the main thread leaves the stream alone meanwhile ---

    void OpenFirst()
    {
        var (transport, error) = _connect();
        _transport = transport;
        IPlaybackStream? stream = null;
        if (transport is not null)
        {
            stream = transport.Open(SampleRate, _policy.Current, out error);
            // A remembered size that cannot be opened is no reason to stay silent.
            if (stream is null && _remembered && !Pinned)
            {
                _policy.Changed(BufferPolicy.DefaultFrames, Seconds(_now()));
                stream = transport.Open(SampleRate, _policy.Current, out error);
            }
        }
        if (stream is null)
        {
            _log.Write($"Audio: no output device could be opened ({error}); continuing on a silent output");
            ScheduleRetry();
            return;
        }
        SwitchTo(stream);
        const string follows = "; it grows if the device drops out and shrinks after a steady minute";
        string how = Pinned ? $" by {_pinnedBy}" : _remembered ? ", the size kept from the last start" + follows : follows;
        _log.Write($"Audio: output device \"{stream.DeviceName}\" (driver {transport!.Driver}), {SampleRate} Hz, " +
                   $"{stream.BufferFrames}-frame buffer granted ({_policy.Current} asked){how}{stream.Describe}" +
                   (stream.Priority.Length > 0 ? $"; audio thread at {stream.Priority}" : ""));
    }

    /// <summary>Larger sizes asked for in a row that the device did not grow for.</summary>
    int _growthMissed;

    void Resize(int frames)
    {
        int before = _policy.Current;
        if (_current.Resize(frames))
        {
            _policy.Changed(frames, Seconds(_now()));
            _pendingStore = frames;
            return;
        }
        // The new stream opens while the old one plays, so the change leaves no gap. (SDL hands a stream opened
        // beside another the device as it is, buffer and all: there the size cannot grow, which the device then
        // is taken to keep. Closing first would let it grow, at the cost of a gap a listener hears each time.)
        int grantedBefore = _current.BufferFrames;
        var next = _transport!.Open(SampleRate, frames, out var error);
        if (next is null)
        {
            _log.Write($"Audio: a {frames}-frame buffer could not be opened ({error}); staying on {before}");
            _policy.Changed(before, Seconds(_now()));
            return;
        }
        _policy.Changed(frames, Seconds(_now()));
        SwitchTo(next);
        _pendingStore = frames;
        if (frames > before && next.BufferFrames <= grantedBefore)
        {
            // A device may give a fixed share of what is asked, no more than it held, until some size (SDL's
            // PulseAudio driver on PipeWire gives three quarters of the ask, and at least 768 frames): one more
            // step is tried before the device is taken to keep its own buffer.
            if (++_growthMissed >= 2)
            {
                _policy.Ceiling(frames);
                _log.Write($"Audio: the device kept its {next.BufferFrames}-frame buffer when {frames} frames were asked for; the size grows no further");
            }
        }
        else if (next.BufferFrames > grantedBefore) _growthMissed = 0;
    }

    /// <summary>The device opened afresh at <paramref name="frames"/>, the old stream closed first: a device that plays
    /// longer periods than its buffer keeps that buffer for as long as a stream is open on it. One short gap.</summary>
    void Reopen(int frames)
    {
        SwitchTo(NewSilent(), silent: true);
        _policy.Changed(frames, Seconds(_now()));
        _pendingStore = frames;
        var next = _transport!.Open(SampleRate, frames, out var error);
        if (next is null)
        {
            StayOnSilent($"Audio: a {frames}-frame buffer could not be opened ({error}); continuing on a silent output");
            return;
        }
        SwitchTo(next);
        _log.Write($"Audio: now playing on \"{next.DeviceName}\" with a {next.BufferFrames}-frame buffer granted ({frames} asked)");
    }

    /// <summary>A lost or stalled stream: the clock goes on silently while the server is found afresh.</summary>
    void Replace(string why, int frames)
    {
        SwitchTo(NewSilent(), silent: true);
        if (frames != _policy.Current)
        {
            _policy.Changed(frames, Seconds(_now()));
            _pendingStore = frames;
        }
        IPlaybackStream? next = null;
        string error = "";
        if (!FailReopen && _transport is not null && _transport.Reconnect(out error)) next = _transport.Open(SampleRate, frames, out error);
        else if (FailReopen) error = "the device cannot be reopened";
        if (next is null)
        {
            StayOnSilent($"Audio: the output device {why} and none can be opened ({error}); continuing on a silent output");
            return;
        }
        SwitchTo(next);
        _log.Write($"Audio: the output device {why}; now playing on \"{next.DeviceName}\" at {SampleRate} Hz");
    }

    /// <summary>No device could be opened: the silent output plays on, and one is looked for again soon.</summary>
    void StayOnSilent(string line)
    {
        _log.Write(line);
        _retryDelay = FirstRetrySeconds;
        ScheduleRetry();
    }

    /// <summary>On the silent output: looks for a device again.</summary>
    void Recover()
    {
        ScheduleRetry();
        if (FailReopen) return;
        if (_transport is null)
        {
            var (transport, _) = _connect();
            if (transport is null) return;
            _transport = transport;
        }
        else if (!_transport.Reconnect(out _)) return;
        var next = _transport.Open(SampleRate, _policy.Current, out _);
        if (next is null) return;
        SwitchTo(next);
        _log.Write($"Audio: a sound device is there again; now playing on \"{next.DeviceName}\" (driver {_transport.Driver}) " +
                   $"at {SampleRate} Hz, {next.BufferFrames}-frame buffer granted ({_policy.Current} asked)");
    }

    void ScheduleRetry() => _retryAt = _now() + (long)(_retryDelay * Stopwatch.Frequency);

    /// <summary>Moves the mixer to <paramref name="next"/>: the old stream is closed first (its thread has left
    /// it when that returns), so two never render at once.</summary>
    void SwitchTo(IPlaybackStream next, bool silent = false)
    {
        lock (_switching)
        {
            if (_disposed)
            {
                next.Dispose();
                return;
            }
            _current.Dispose();
            _current = next;
            _onSilent = silent;
            _seenDropouts = 0;
            _startedAt = _now();
            next.Start(_render!);
        }
    }

    /// <summary>Test hook: behaves as if the device had been removed.</summary>
    internal void SimulateDeviceLoss() => _simulatedLoss = true;

    /// <summary>Test hook: no device can be opened again after a loss.</summary>
    internal bool FailReopen { get; set; }

    public void Dispose()
    {
        if (_disposed) return;
        // A job stuck in a frozen server is not waited for: it finds the output closed when it returns.
        try { _work?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        lock (_switching)
        {
            _disposed = true;
            _current.Dispose();
        }
        if (_work is null || _work.IsCompleted) _transport?.Dispose();
    }
}
