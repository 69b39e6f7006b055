using System.Diagnostics;

namespace Tapjam.Platform.Tests.Audio;

/// <summary>
/// The supervisor driven by a scripted transport and clock: device jobs run when the test says, the
/// streams report what the test sets, and time moves only when the test moves it.
/// </summary>
public sealed class DeviceSupervisorTests : IDisposable
{
    sealed class ScriptedStream(int frames, string name = "Scripted") : IPlaybackStream
    {
        public string DeviceName => name;
        public int BufferFrames => frames;
        public int BlockFrames => Math.Min(frames, 256);
        public string Describe => "";
        public string Priority => "";
        public bool Lost { get; set; }
        public long LastAccepted { get; set; }
        public long Delivered { get; set; }
        public int Dropouts { get; set; }
        public int LongerPeriod { get; set; }
        public bool Started { get; private set; }
        public bool Disposed { get; private set; }
        public bool Resize(int frames) => false;
        public void Start(RenderCallback render) => Started = true;
        public void Dispose() => Disposed = true;
    }

    sealed class ScriptedTransport : IAudioTransport
    {
        public readonly List<ScriptedStream> Opened = new();
        public readonly List<int> Asked = new();
        /// <summary>While false, every open fails as a dead server's would.</summary>
        public bool ServerUp = true;
        /// <summary>Sizes that open but never take audio (an idle sink at a large buffer).</summary>
        public readonly HashSet<int> Silent = new();
        /// <summary>A device that keeps this buffer whatever is asked (0: it grants what is asked).</summary>
        public int Keeps;
        /// <summary>Sizes the device refuses to open.</summary>
        public readonly HashSet<int> Refused = new();
        /// <summary>A stream was opened while another was still open (no gap; SDL hands it the same device, buffer and all).</summary>
        public bool OpenedBesideAnother;
        /// <summary>The buffer a device gives for what is asked, where it is neither what was asked nor fixed.</summary>
        public Func<int, int>? Grants;
        public string Driver => "scripted";
        public IPlaybackStream? Open(int rate, int bufferFrames, out string error)
        {
            Asked.Add(bufferFrames);
            if (Opened.Any(o => !o.Disposed)) OpenedBesideAnother = true;
            error = ServerUp ? "" : "Connection refused";
            if (!ServerUp) return null;
            if (Refused.Contains(bufferFrames)) { error = "Invalid argument"; return null; }
            var s = new ScriptedStream(Grants?.Invoke(bufferFrames) ?? (Keeps > 0 ? Keeps : bufferFrames));
            Opened.Add(s);
            return s;
        }
        public int Reconnects;
        public bool Reconnect(out string error)
        {
            Reconnects++;
            error = ServerUp ? "" : "Connection refused";
            return ServerUp;
        }
        public void Dispose() { }
    }

    readonly DebugLog _log = new(null, toStderr: false);
    readonly ScriptedTransport _transport = new();
    readonly Queue<Action> _jobs = new();
    readonly List<int> _stored = new();
    long _now = 1;
    DeviceSupervisor? _output;

    DeviceSupervisor Output(int startFrames = 128, string? pinnedBy = null, bool remembered = false, bool serverFound = true)
    {
        _output = new DeviceSupervisor(_log, () => serverFound ? (_transport, "") : (null, "no sound server"), 48000, startFrames,
                                       pinnedBy, remembered, runJob: job => { _jobs.Enqueue(job); return _pending.Task; }, now: () => _now);
        _output.BufferGrown = _stored.Add;
        return _output;
    }

    TaskCompletionSource _pending = new();

    /// <summary>Runs the queued device job, as the worker would, and lets the main thread see it done.</summary>
    void RunJobs()
    {
        while (_jobs.Count > 0) _jobs.Dequeue()();
        _pending.TrySetResult();
        _pending = new TaskCompletionSource();
    }

    /// <summary>Moves time by <paramref name="seconds"/> in frames of 1/60 s, the current stream taking audio as it goes when <paramref name="playing"/>.</summary>
    void Play(DeviceSupervisor o, double seconds, bool playing = true)
    {
        long end = _now + (long)(seconds * Stopwatch.Frequency);
        while (_now < end)
        {
            _now = Math.Min(end, _now + Stopwatch.Frequency / 60);
            var s = _transport.Opened.LastOrDefault();
            if (playing && s is { Started: true, Disposed: false })
            {
                s.LastAccepted = _now;
                s.Delivered += 800;
            }
            o.Maintain();
            RunJobs();
            o.Maintain();
        }
    }

    /// <summary>Plays on, hearing a dropout every few seconds, <paramref name="times"/> times.</summary>
    void HearDropouts(DeviceSupervisor o, int times)
    {
        for (int i = 0; i < times; i++)
        {
            Play(o, 3);
            _transport.Opened[^1].Dropouts++;
            Play(o, 0.1);
        }
    }

    int Lines(string start) => _log.Lines.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void It_starts_on_the_silent_output_and_moves_to_the_device_once_it_has_opened()
    {
        var o = Output();
        o.Start(_ => { });
        Assert.False(o.OnDevice);
        Assert.Equal("silent output", o.DeviceName);
        RunJobs();
        o.Maintain();
        Assert.True(o.OnDevice);
        Assert.True(_transport.Opened[0].Started);
        Assert.Equal(1, Lines("Audio: output device \"Scripted\" (driver scripted), 48000 Hz, 128-frame buffer granted (128 asked)"));
    }

    [Fact]
    public void A_device_that_is_slow_to_open_is_said_once_and_the_clock_runs_silently_meanwhile()
    {
        var o = Output();
        o.Start(_ => { });
        for (int i = 0; i < 60 * 5; i++)
        {
            _now += Stopwatch.Frequency / 60;
            o.Maintain();   // the job has not returned: a frozen server
        }
        Assert.False(o.OnDevice);
        Assert.Equal(1, Lines("Audio: the sound server has not answered for 3 s"));
        RunJobs();
        o.Maintain();
        Assert.True(o.OnDevice);
    }

    [Fact]
    public void A_stream_that_stops_after_steady_play_is_replaced_within_three_seconds()
    {
        var o = Output();
        o.Start(_ => { });
        Play(o, 2);
        var first = _transport.Opened[0];
        Play(o, 3.1, playing: false);
        Assert.True(first.Disposed);
        Assert.Equal(1, o.Restarts);
        Assert.Equal(1, Lines("Audio: the output device stopped playing for 3.0 s; now playing on \"Scripted\""));
        Assert.True(o.OnDevice);
    }

    [Fact]
    public void A_remembered_size_that_never_plays_is_noticed_and_the_default_taken_and_kept()
    {
        var o = Output(startFrames: 1024, remembered: true);
        o.Start(_ => { });
        RunJobs();
        Play(o, 3.1, playing: false);   // the stream at 1024 never took anything
        Assert.Equal(1, Lines("Audio: the output device took no audio for 3.0 s; now playing on"));
        Assert.Equal([1024, 128], _transport.Asked);
        Assert.Equal(128, o.AskedFrames);
        Assert.Equal([128], _stored);
        Play(o, 5);
        Assert.Equal(1, o.Restarts);
    }

    [Fact]
    public void A_dying_server_leaves_the_silent_output_and_the_sound_comes_back_when_it_returns()
    {
        var o = Output();
        o.Start(_ => { });
        Play(o, 1);
        _transport.ServerUp = false;
        _transport.Opened[0].Lost = true;
        Play(o, 0.1);
        Assert.False(o.OnDevice);
        Assert.Equal(1, Lines("Audio: the output device was removed and none can be opened (Connection refused); continuing on a silent output"));
        int tries = _transport.Reconnects;
        Play(o, 10);
        // Looked for again with a growing pause: after 1, 2, 4 s, then every 5 s at most.
        Assert.InRange(_transport.Reconnects - tries, 2, 4);
        _transport.ServerUp = true;
        Play(o, 6);
        Assert.True(o.OnDevice);
        Assert.Equal(1, Lines("Audio: a sound device is there again; now playing on \"Scripted\" (driver scripted)"));
    }

    [Fact]
    public void No_server_at_the_start_is_said_once_and_looked_for_again()
    {
        var o = Output(serverFound: false);
        o.Start(_ => { });
        Play(o, 3);
        Assert.False(o.OnDevice);
        Assert.Equal(1, Lines("Audio: no output device could be opened (no sound server); continuing on a silent output"));
    }

    [Fact]
    public void Heard_dropouts_grow_the_buffer_a_step_at_a_time_and_a_steady_minute_shrinks_it()
    {
        var o = Output();
        o.Start(_ => { });
        Play(o, 3);
        _transport.Opened[^1].Dropouts = 2;   // one event, two underflows
        Play(o, 0.1);
        Assert.Equal(256, o.AskedFrames);
        Play(o, 3);
        _transport.Opened[^1].Dropouts = 1;
        Play(o, 0.1);
        Assert.Equal(512, o.AskedFrames);
        Assert.Equal([128, 256, 512], _transport.Asked);
        Assert.Equal([256, 512], _stored);
        Assert.Equal(0, o.Restarts);
        Play(o, 61);
        Assert.Equal(512, o.AskedFrames);     // a steady minute, but 256 dropped out a minute ago: it waits
        Play(o, BufferPolicy.FirstCooldownSeconds - 60);
        Assert.Equal(256, o.AskedFrames);
        Assert.Equal(1, Lines("Audio: no dropout for 60 s on the 512-frame buffer; trying 256 frames"));
        Assert.Equal([256, 512, 256], _stored);
    }

    [Fact]
    public void A_device_that_keeps_its_own_buffer_is_not_opened_again_and_again()
    {
        _transport.Keeps = 128;
        var o = Output();
        o.Start(_ => { });
        for (int i = 1; i <= 4; i++)
        {
            Play(o, 3);
            _transport.Opened[^1].Dropouts = 1;
            Play(o, 0.1);
        }
        Assert.Equal([128, 256, 512], _transport.Asked);   // one more step, then no more
        Assert.Equal(1, Lines("Audio: the device kept its 128-frame buffer when 512 frames were asked for; the size grows no further"));
    }

    [Fact]
    public void A_device_that_gave_more_than_was_asked_is_asked_straight_for_more_than_it_holds()
    {
        // SDL's PulseAudio driver grants 768 frames for 128: 256 and 512 it holds already, and opening it again
        // for them would only add a gap.
        _transport.Keeps = 768;
        var o = Output();
        o.Start(_ => { });
        Play(o, 3);
        _transport.Opened[^1].Dropouts++;
        Play(o, 0.1);
        Assert.Equal([128, 1024], _transport.Asked);
        Assert.Equal([1024], _stored);
        Play(o, 200);
        // A steady minute tries one step less; below what the device then holds, less would change nothing.
        Assert.Equal([128, 1024, 512], _transport.Asked);
        Assert.Equal(0, o.Restarts);
    }

    [Fact]
    public void A_device_that_gives_a_share_of_what_is_asked_is_asked_for_more_until_it_grows()
    {
        // SDL's PulseAudio driver on PipeWire: three quarters of the ask, never under 768 frames.
        _transport.Grants = asked => Math.Max(768, asked * 3 / 4);
        var o = Output();
        o.Start(_ => { });
        HearDropouts(o, 2);
        Assert.Equal([128, 1024, 2048], _transport.Asked);  // 256 and 512 it held already; 1024 gave 768 again
        Assert.Equal(1536, _transport.Opened[^1].BufferFrames);
        Assert.Equal(0, Lines("Audio: the device kept its"));
    }

    [Fact]
    public void A_larger_buffer_opens_while_the_old_one_plays_and_a_refused_size_keeps_the_old_one()
    {
        _transport.Refused.Add(512);
        var o = Output();
        o.Start(_ => { });
        HearDropouts(o, 2);
        Assert.True(_transport.OpenedBesideAnother);   // no gap: the old stream plays until the new one starts
        Assert.Equal([128, 256, 512], _transport.Asked);
        Assert.Equal(1, Lines("Audio: a 512-frame buffer could not be opened (Invalid argument); staying on 256"));
        Assert.Equal(256, o.AskedFrames);
        Assert.False(_transport.Opened[^1].Disposed);  // still playing on the 256-frame stream
        Assert.Equal(0, o.Restarts);
    }

    [Fact]
    public void A_pinned_size_stays_whatever_is_heard()
    {
        var o = Output(startFrames: 256, pinnedBy: "--audio-buffer");
        o.Start(_ => { });
        Play(o, 3);
        _transport.Opened[^1].Dropouts = 5;
        Play(o, 70);
        Assert.Equal([256], _transport.Asked);
        Assert.Empty(_stored);
    }

    [Fact]
    public void A_device_that_plays_longer_periods_than_its_buffer_is_closed_and_opened_again_at_a_period()
    {
        // A PipeWire graph held at 1024 frames plays SDL's 512-frame buffer and then half a quantum of silence;
        // a stream opened beside it would get the same device, so the old one is closed first.
        var o = Output(startFrames: 512);
        o.Start(_ => { });
        Play(o, 1);
        _transport.Opened[^1].LongerPeriod = 1020;
        Play(o, 1);
        Assert.Equal([512, 1024], _transport.Asked);
        Assert.False(_transport.OpenedBesideAnother);
        Assert.True(_transport.Opened[0].Disposed);
        Assert.True(o.OnDevice);
        Assert.Equal(1024, o.AskedFrames);
        Assert.Equal([1024], _stored);   // the next start opens at a whole period
        Assert.Equal(1, Lines("Audio: the device plays 1020-frame periods on the 512-frame buffer, silent for the rest of each; opening it again at 1024 frames"));
        Assert.Equal(1, Lines("Audio: now playing on \"Scripted\" with a 1024-frame buffer granted (1024 asked)"));
        Play(o, 5);
        Assert.Equal(2, _transport.Asked.Count);
    }

    [Fact]
    public void A_pinned_size_that_plays_short_says_so_once_and_stays()
    {
        var o = Output(startFrames: 256, pinnedBy: "--audio-buffer");
        o.Start(_ => { });
        Play(o, 1);
        _transport.Opened[^1].LongerPeriod = 1024;
        Play(o, 3);
        Assert.Equal([256], _transport.Asked);
        Assert.Equal(1, Lines("Audio: the device plays 1024-frame periods on the 256-frame buffer, silent for the rest of each; the size is pinned by --audio-buffer"));
    }

    [Fact]
    public void After_dispose_a_late_device_is_closed_and_never_started()
    {
        var o = Output();
        o.Start(_ => { });
        o.Dispose();
        RunJobs();
        Assert.False(_transport.Opened[0].Started);
        Assert.True(_transport.Opened[0].Disposed);
    }

    public void Dispose()
    {
        _output?.Dispose();
        _log.Dispose();
    }
}
