using System.Diagnostics;
using System.Runtime.InteropServices;
using static Tapjam.Platform.Pulse.PulseNative;

namespace Tapjam.Platform.Pulse;

/// <summary>
/// One playback stream on the default PulseAudio sink (32-bit float stereo), with its own connection and
/// libpulse's threaded main loop. Nothing is pulled from it: its owner writes when it chooses
/// (<see cref="Writable"/>, <see cref="Write"/>), so blocks can be handed over on a steady cadence.
/// Connecting and disposing wait for the server and belong on a worker; writing only takes the main loop's
/// lock for the copy into libpulse.
/// </summary>
internal sealed unsafe class PulsePlayback : IDisposable
{
    const double StageSeconds = 3;

    IntPtr _loop, _context, _stream;
    GCHandle _self;
    int _underflows;
    bool _broken;
    long _reportedAt;   // microseconds of the system clock at the server's latest report on the stream

    // Set by the main loop's thread while connecting.
    int _serverRate;
    string? _defaultSink;
    string? _sinkDescription;
    int _sinkRate;

    PulsePlayback() => _self = GCHandle.Alloc(this);

    /// <summary>True when libpulse can be loaded here.</summary>
    public static bool Available { get; } = NativeLibrary.TryLoad(Library, out _);

    public int Rate { get; private set; }
    /// <summary>The sink's description, as a desktop's sound settings show it ("Null Output", "Built-in Audio Analog Stereo").</summary>
    public string DeviceName { get; private set; } = "";
    /// <summary>Frames the server holds for this stream at most (what it granted of the buffer asked for).</summary>
    public int BufferFrames { get; private set; }
    /// <summary>True when the server is PipeWire's pulse server ("PulseAudio (on PipeWire 1.0.5)").</summary>
    public bool OnPipeWire { get; private set; }
    /// <summary>Times the server ran out of audio for this stream.</summary>
    public int Underflows => Volatile.Read(ref _underflows);

    /// <summary>
    /// Connects to <paramref name="server"/> (the default server when null: PULSE_SERVER, or the user's) and opens a stream on its default sink at <paramref name="rate"/> (the
    /// server's own rate when 0) that holds <paramref name="bufferFrames"/> and asks for audio in steps of
    /// <paramref name="stepFrames"/>. Null, with the server's reason, when it cannot. Blocks up to a few seconds.
    /// </summary>
    public static PulsePlayback? Connect(int rate, int bufferFrames, int stepFrames, out string error, string? server = null)
    {
        var p = new PulsePlayback();
        try
        {
            if (p.Open(server, rate, bufferFrames, stepFrames, out error)) return p;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "libpulse is missing";
        }
        p.Dispose();
        return null;
    }

    /// <summary>
    /// True when the default server (or <paramref name="server"/>) is PipeWire's pulse server, false when it is
    /// another, null (with the reason) when none answers. Connects and waits: for a worker.
    /// </summary>
    public static bool? ServerIsPipeWire(out string error, string? server = null)
    {
        var p = new PulsePlayback();
        try
        {
            return p.ConnectToServer(server, out error) ? p.OnPipeWire : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "libpulse is missing";
            return null;
        }
        finally
        {
            p.Dispose();
        }
    }

    /// <summary>Connects and learns the server's kind and its default sink.</summary>
    bool ConnectToServer(string? server, out string error)
    {
        error = "";
        _loop = MainloopNew();
        if (_loop == IntPtr.Zero) { error = "no PulseAudio main loop"; return false; }
        _context = ContextNew(MainloopApi(_loop), "Tapjam");
        if (_context == IntPtr.Zero) { error = "no PulseAudio context"; return false; }
        if (ContextConnect(_context, server, ContextNoAutospawn, IntPtr.Zero) < 0) { error = Error(ContextErrno(_context)); return false; }
        if (MainloopStart(_loop) < 0) { error = "the PulseAudio main loop did not start"; return false; }
        if (!WaitFor(() => ContextState(_context), ContextReady, "connecting to the sound server", out error)) return false;
        return Run(() => GetServerInfo(_context, &OnServerInfo, GCHandle.ToIntPtr(_self)), "asking the sound server for its sink", out error);
    }

    bool Open(string? server, int rate, int bufferFrames, int stepFrames, out string error)
    {
        if (!ConnectToServer(server, out error)) return false;
        var self = GCHandle.ToIntPtr(_self);
        // The default sink's own rate, as SDL takes the device's: the server then converts nothing.
        string sink = _defaultSink ?? "";
        if (sink.Length > 0) Run(() => GetSinkInfo(_context, sink, &OnSinkInfo, self), "asking for the sink's name", out _);
        Rate = rate > 0 ? rate : _sinkRate > 0 ? _sinkRate : _serverRate > 0 ? _serverRate : 48000;
        // PipeWire's pulse server takes its clients' audio in quanta of 256 frames at least, and grants three
        // quarters of the buffer asked: the stream asks for five quanta, room for the queue its writer keeps
        // there (three quanta and a little; at the 768 frames that four gave, it ran dry now and then on a busy machine).
        if (OnPipeWire) bufferFrames = Math.Max(bufferFrames, 5 * 256 * Rate / 48000);

        var format = new SampleFormat { Format = SampleFloat32Le, Rate = (uint)Rate, Channels = 2 };
        var attr = new BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = (uint)(bufferFrames * 8),
            PreBuf = (uint)(stepFrames * 8),   // plays as soon as there is a step, and again at once after running dry
            MinReq = (uint)(stepFrames * 8),
            FragSize = uint.MaxValue,
        };
        Locked(() =>
        {
            _stream = StreamNew(_context, "Playback", ref format, IntPtr.Zero);
            if (_stream == IntPtr.Zero) return;
            StreamOnUnderflow(_stream, &OnUnderflow, self);
            // Adjusting the latency lets the server size the sink's own buffer to this stream's: without it a
            // sink on a 20 ms clock takes its audio in bursts.
            if (StreamConnectPlayback(_stream, IntPtr.Zero, ref attr, StreamAdjustLatency | StreamInterpolateTiming | StreamAutoTimingUpdate,
                                      IntPtr.Zero, IntPtr.Zero) < 0)
                _broken = true;
        });
        if (_stream == IntPtr.Zero || _broken) { error = Error(ContextErrno(_context)); return false; }
        if (!WaitFor(() => StreamState(_stream), StreamReady, "opening the playback stream", out error)) return false;

        string landed = "";
        Locked(() =>
        {
            landed = Marshal.PtrToStringUTF8(StreamDeviceName(_stream)) ?? "";
            var granted = StreamBufferAttr(_stream);
            BufferFrames = granted is null ? bufferFrames : (int)(granted->TLength / 8);
        });
        // The stream may have landed elsewhere (the default changed meanwhile): name the sink it plays on.
        if (landed.Length > 0 && landed != sink)
        {
            _sinkDescription = null;
            Run(() => GetSinkInfo(_context, landed, &OnSinkInfo, self), "asking for the sink's name", out _);
        }
        DeviceName = !string.IsNullOrEmpty(_sinkDescription) ? _sinkDescription : landed.Length > 0 ? landed : "default";
        return true;
    }

    void Locked(Action action)
    {
        MainloopLock(_loop);
        try { action(); }
        finally { MainloopUnlock(_loop); }
    }

    /// <summary>Polls a state until it is <paramref name="ready"/>; false with the server's reason when it fails or takes too long.</summary>
    bool WaitFor(Func<int> state, int ready, string what, out string error)
    {
        error = "";
        var clock = Stopwatch.StartNew();
        while (true)
        {
            int s = 0, code = 0;
            bool failed = false;
            Locked(() =>
            {
                s = state();
                code = ContextErrno(_context);
                failed = ContextState(_context) is ContextFailed or ContextTerminated
                         || (_stream != IntPtr.Zero && StreamState(_stream) is StreamFailed or StreamTerminated);
            });
            if (s == ready) return true;
            if (failed) { error = Error(code); return false; }
            if (clock.Elapsed.TotalSeconds > StageSeconds) { error = $"the sound server did not answer while {what}"; return false; }
            Thread.Sleep(2);
        }
    }

    /// <summary>Starts an operation and waits for it to finish; false when it could not start or took too long.</summary>
    bool Run(Func<IntPtr> start, string what, out string error)
    {
        error = "";
        IntPtr op = IntPtr.Zero;
        Locked(() => op = start());
        if (op == IntPtr.Zero) { error = Error(ContextErrno(_context)); return false; }
        var clock = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                int s = 0;
                Locked(() => s = OperationState(op));
                if (s != OperationRunning) return true;
                if (clock.Elapsed.TotalSeconds > StageSeconds) { error = $"the sound server did not answer while {what}"; return false; }
                Thread.Sleep(1);
            }
        }
        finally { Locked(() => OperationUnref(op)); }
    }

    [UnmanagedCallersOnly]
    static void OnServerInfo(IntPtr context, ServerInfoHead* info, IntPtr userdata)
    {
        if (info is null || GCHandle.FromIntPtr(userdata).Target is not PulsePlayback self) return;
        self._serverRate = (int)info->Format.Rate;
        self.OnPipeWire = Marshal.PtrToStringUTF8(info->ServerName)?.Contains("PipeWire", StringComparison.Ordinal) == true;
        self._defaultSink = Marshal.PtrToStringUTF8(info->DefaultSinkName);
    }

    [UnmanagedCallersOnly]
    static void OnSinkInfo(IntPtr context, SinkInfoHead* info, int eol, IntPtr userdata)
    {
        if (eol != 0 || info is null || GCHandle.FromIntPtr(userdata).Target is not PulsePlayback self) return;
        self._sinkDescription = Marshal.PtrToStringUTF8(info->Description);
        self._sinkRate = (int)info->Format.Rate;
    }

    [UnmanagedCallersOnly]
    static void OnUnderflow(IntPtr stream, IntPtr userdata)
    {
        if (GCHandle.FromIntPtr(userdata).Target is PulsePlayback self) Interlocked.Increment(ref self._underflows);
    }

    /// <summary>
    /// Asks the server for a buffer of <paramref name="bufferFrames"/> taken in steps of <paramref name="stepFrames"/>,
    /// on the stream as it plays (nothing queued is lost); <see cref="GrantedFrames"/> tells when it is granted. No allocation.
    /// </summary>
    public void AskBuffer(int bufferFrames, int stepFrames)
    {
        if (Volatile.Read(ref _broken)) return;
        var attr = new BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = (uint)(bufferFrames * 8),
            PreBuf = (uint)(stepFrames * 8),
            MinReq = (uint)(stepFrames * 8),
            FragSize = uint.MaxValue,
        };
        MainloopLock(_loop);
        var op = StreamSetBufferAttr(_stream, ref attr, IntPtr.Zero, IntPtr.Zero);
        if (op != IntPtr.Zero) OperationUnref(op);
        MainloopUnlock(_loop);
    }

    /// <summary>The buffer the server holds for the stream now, in frames. No allocation.</summary>
    public int GrantedFrames()
    {
        if (Volatile.Read(ref _broken)) return BufferFrames;
        MainloopLock(_loop);
        var granted = StreamBufferAttr(_stream);
        int frames = granted is null ? BufferFrames : (int)(granted->TLength / 8);
        MainloopUnlock(_loop);
        return frames;
    }

    /// <summary>Frames the server takes now without going past its buffer; -1 once the stream or the server is gone. No allocation.</summary>
    public int Writable()
    {
        if (Volatile.Read(ref _broken)) return -1;
        MainloopLock(_loop);
        int frames;
        if (ContextState(_context) != ContextReady || StreamState(_stream) != StreamReady) frames = -1;
        else
        {
            nuint bytes = StreamWritable(_stream);
            frames = bytes == nuint.MaxValue ? -1 : (int)Math.Min(bytes / 8, int.MaxValue);
        }
        MainloopUnlock(_loop);
        if (frames < 0) Volatile.Write(ref _broken, true);
        return frames;
    }

    /// <summary>Frames the server holds and has yet to play (the sink's own delay included), from its latest timing report
    /// carried forward; -1 while none came yet, or once the stream is gone. No allocation.</summary>
    public int QueuedFrames()
    {
        if (Volatile.Read(ref _broken)) return -1;
        MainloopLock(_loop);
        int frames = StreamLatency(_stream, out ulong us, out int negative) < 0 ? -1 : negative != 0 ? 0 : (int)Math.Min(us * (ulong)Rate / 1_000_000, int.MaxValue);
        var timing = StreamTimingInfo(_stream);
        long reportedAt = timing is null ? 0 : timing->Seconds * 1_000_000 + timing->Microseconds;
        MainloopUnlock(_loop);
        Volatile.Write(ref _reportedAt, reportedAt);
        return frames;
    }

    /// <summary>
    /// Seconds since the server last reported on this stream (it does so at least every 1.5 s while it
    /// runs); 0 before the first report. A server that stopped (frozen, not gone) answers nothing more.
    /// </summary>
    public double SilentSeconds
    {
        get
        {
            long at = Volatile.Read(ref _reportedAt);
            if (at == 0) return 0;
            long now = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
            return Math.Max(0, (now - at) / 1e6);
        }
    }

    /// <summary>Hands interleaved stereo over (libpulse copies it); false once the stream or the server is gone. No allocation.</summary>
    public bool Write(ReadOnlySpan<float> interleaved)
    {
        if (Volatile.Read(ref _broken)) return false;
        int result;
        MainloopLock(_loop);
        fixed (float* p = interleaved)
            result = StreamWrite(_stream, p, (nuint)(interleaved.Length * 4), IntPtr.Zero, 0, SeekRelative);
        MainloopUnlock(_loop);
        if (result < 0) Volatile.Write(ref _broken, true);
        return result >= 0;
    }

    /// <summary>Closes the stream and the connection, and stops the main loop. Not on the writing thread while it writes.</summary>
    public void Dispose()
    {
        Volatile.Write(ref _broken, true);
        if (_loop != IntPtr.Zero)
        {
            MainloopLock(_loop);
            if (_stream != IntPtr.Zero)
            {
                StreamOnUnderflow(_stream, null, IntPtr.Zero);
                _ = StreamDisconnect(_stream);
                StreamUnref(_stream);
                _stream = IntPtr.Zero;
            }
            if (_context != IntPtr.Zero)
            {
                ContextDisconnect(_context);
                ContextUnref(_context);
                _context = IntPtr.Zero;
            }
            MainloopUnlock(_loop);
            MainloopStop(_loop);
            MainloopFree(_loop);
            _loop = IntPtr.Zero;
        }
        else if (_context != IntPtr.Zero) ContextUnref(_context);
        if (_self.IsAllocated) _self.Free();
    }
}
