using System.Diagnostics;
using Tapjam.Platform.Audio.Devices;

namespace Tapjam.Platform.Pulse;

/// <summary>
/// The mixer on a PulseAudio stream of its own, written on a steady cadence: a thread wakes every block
/// (256 frames or less) on the monotonic clock, renders one block and hands it to the server
/// (<see cref="PulseWriterPolicy"/> says how many). SDL's PulseAudio driver instead renders whenever the
/// server asks, and the server asks in bursts: the block a press lands in was then handed over anywhere
/// from 2 to 12 ms early or late. On a steady cadence the device's schedule is exact, so a press's sound
/// can be placed by the press's own time.
/// </summary>
internal sealed class PulseStream : IPlaybackStream
{
    /// <summary>The stream's buffer on the server, in buffers asked for: room for the queue to rise while a sink is slow to start.</summary>
    const int StreamBuffers = 3;
    const int MaxStepFrames = 256;
    /// <summary>Underflows count once the stream has played this long (a sink starting up may wait).</summary>
    const double SteadySeconds = 0.5;
    const int PipeWireMinQuantum = 256;

    readonly PulsePlayback _playback;
    readonly PulseWriterPolicy _policy;
    readonly float[] _buffer;
    readonly int _rate;
    Thread? _thread;
    volatile bool _stop;
    volatile bool _lost;
    RenderCallback? _render;
    long _lastAccepted = Stopwatch.GetTimestamp();
    long _delivered;
    int _underflowsAtSteady = -1;
    string _priority = "";
    readonly ManualResetEventSlim _raised = new();

    PulseStream(PulsePlayback playback, int bufferFrames, int step)
    {
        _asked = bufferFrames;
        _playback = playback;
        _rate = playback.Rate;
        BlockFrames = step;
        _buffer = new float[MaxStepFrames * 2];
        // PipeWire's pulse server runs its clients' graph in quanta of at least 256 frames at 48 kHz (its
        // pulse.min.quantum), taken whole: the queue is kept above that from the first block on.
        _policy = new PulseWriterPolicy(step, _rate, playback.BufferFrames, playback.OnPipeWire ? PipeWireMinQuantum * _rate / 48000 : 0);
    }

    /// <summary>Connects and opens a stream on the default sink; null with the server's reason. Blocks up to a few seconds.</summary>
    public static PulseStream? Open(string? server, int rate, int bufferFrames, out string error)
    {
        bufferFrames = Math.Clamp(bufferFrames, 16, 8192);
        int step = Math.Min(bufferFrames, MaxStepFrames);
        var playback = PulsePlayback.Connect(rate, bufferFrames * StreamBuffers, step, out error, server);
        return playback is null ? null : new PulseStream(playback, bufferFrames, step);
    }

    public string DeviceName => _playback.DeviceName;
    /// <summary>The buffer asked for (the stream's own buffer on the server is a few times this, see <see cref="Describe"/>).</summary>
    public int BufferFrames => Volatile.Read(ref _asked);
    int _asked;
    int _resizeTo;
    public int BlockFrames { get; private set; }
    public string Describe => $"; Tapjam's own stream, {BlockFrames}-frame blocks handed over on a steady " +
                              $"{BlockFrames * 1000.0 / _rate:F1} ms cadence, {_playback.BufferFrames} frames held by the server";
    public string Priority => Volatile.Read(ref _priority);
    public bool Lost => _lost;
    public long LastAccepted => Volatile.Read(ref _lastAccepted);
    public long Delivered => Volatile.Read(ref _delivered);

    /// <summary>Times the server ran dry since the stream played steadily.</summary>
    public int Dropouts
    {
        get
        {
            int baseline = Volatile.Read(ref _underflowsAtSteady);
            return baseline < 0 ? 0 : _playback.Underflows - baseline;
        }
    }

    /// <summary>Moves the stream to a buffer of <paramref name="frames"/> as it plays (the server keeps what is
    /// queued); true when the writer will, false when the stream must be opened again instead.</summary>
    public bool Resize(int frames)
    {
        if (_lost || _thread is null) return false;
        Volatile.Write(ref _asked, frames);
        Volatile.Write(ref _resizeTo, frames);
        return true;
    }

    public void Start(RenderCallback render)
    {
        if (_render is not null || _stop) return;
        _render = render;
        Volatile.Write(ref _lastAccepted, Stopwatch.GetTimestamp());
        _thread = new Thread(Write) { IsBackground = true, Name = "Tapjam audio" };
        _thread.Start();
        _raised.Wait(TimeSpan.FromSeconds(1));   // the start line says what the thread was granted
        Threading.SoundLibraryThreads.Raise();     // libpulse's main loop, which sends what the writer writes
    }

    void Write()
    {
        Volatile.Write(ref _priority, Threading.RealtimeScheduling.RaiseCurrentThread());
        _raised.Set();
        var render = _render!;
        int step = BlockFrames;
        double ticksPerStep = step * (double)Stopwatch.Frequency / _rate;
        int granted = _playback.BufferFrames, watchGrant = 0;
        double due = Stopwatch.GetTimestamp();
        double pace = 1;
        while (!_stop)
        {
            due += ticksPerStep * pace;
            PreciseSleep.Until((long)due);
            long now = Stopwatch.GetTimestamp();
            // Asleep for much longer than asked (the machine was busy): pick the cadence up from now,
            // instead of rendering the missed blocks in a burst.
            if (now - due > 8 * ticksPerStep) due = now;
            var block = _buffer.AsSpan(0, step * 2);
            int writable = _lost ? -1 : _playback.Writable();
            if (writable < 0)
            {
                // The server is gone: the clock goes on, the audio is dropped, until the stream is replaced.
                _lost = true;
                render(block);
                continue;
            }
            int resize = Interlocked.Exchange(ref _resizeTo, 0);
            if (resize > 0)
            {
                // A larger buffer on the stream as it plays: what is queued plays on, no gap.
                step = Math.Min(resize, MaxStepFrames);
                ticksPerStep = step * (double)Stopwatch.Frequency / _rate;
                BlockFrames = step;
                _playback.AskBuffer(resize * StreamBuffers, step);
                _policy.Resized(step, granted);
                watchGrant = 400;   // the server answers within a second
            }
            if (watchGrant > 0)
            {
                watchGrant--;
                int g = _playback.GrantedFrames();
                if (g != granted) _policy.Resized(step, granted = g);
            }
            block = _buffer.AsSpan(0, step * 2);
            double silent = _playback.SilentSeconds;
            var (blocks, nextPace) = _policy.Decide(writable, _playback.QueuedFrames(), silent);
            pace = nextPace;
            for (int i = 0; i < blocks && !_lost; i++)
            {
                render(block);
                if (!_playback.Write(block)) _lost = true;
            }
            if (blocks > 0 && !_lost) NoteWritten(now, blocks * step, silent);
        }
    }

    void NoteWritten(long now, int frames, double silentSeconds)
    {
        // Taken by the server as far as it has said: audio written to a server that stopped reporting is not
        // played, so the stall shows from its last report on.
        Volatile.Write(ref _lastAccepted, now - (long)(silentSeconds * Stopwatch.Frequency));
        long delivered = _delivered + frames;
        Volatile.Write(ref _delivered, delivered);
        if (_underflowsAtSteady < 0 && delivered >= SteadySeconds * _rate) Volatile.Write(ref _underflowsAtSteady, _playback.Underflows);
    }

    /// <summary>Stops the writer and waits for it (it has left the stream when this returns), then closes the stream.</summary>
    public void Dispose()
    {
        _stop = true;
        _thread?.Join();
        _playback.Dispose();
        _raised.Dispose();
    }
}
