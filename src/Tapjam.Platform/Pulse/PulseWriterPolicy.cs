namespace Tapjam.Platform.Pulse;

/// <summary>
/// What the writer hands the server at each wake-up: a plain decision from the server's figures, so that it
/// can be tested without a server. The writer wakes once a block on the wall clock and normally writes one
/// block, so blocks keep their schedule; the queue (what the server holds and has yet to play, its sink's
/// delay included) is kept at <see cref="Target"/>: two blocks and 2.7 ms more (a sink's own wake-ups come
/// late by that much now and then), half the stream's buffer once it has grown, and always above the
/// server's real period, which is measured as the most it took between two wake-ups (a PipeWire graph
/// takes a whole quantum at once, whatever was asked for).
/// </summary>
internal sealed class PulseWriterPolicy
{
    /// <summary>The server reports on a stream every second or so; silent for longer than this, it has stopped
    /// (frozen, not gone) and writing on would only pile audio up in this process.</summary>
    public const double ServerSilentSeconds = 1.5;
    /// <summary>Wake-ups over which the largest take is remembered as the period (a few seconds).</summary>
    const int PeriodWindow = 1024;
    /// <summary>The pace follows the sink's clock by at most this much, gently enough that the schedule stays one.</summary>
    const double Drift = 0.001;

    readonly int _slack, _knownPeriod;
    int _step, _buffer;
    bool _primed;
    int _lastHeld = -1, _lastWritten;
    int _period, _windowMax, _wakes, _raisedAt;
    /// <summary>Wake-ups between two extra blocks that raise a low queue: time for the server's figures to show the last one.</summary>
    const int RaiseEvery = 4;

    /// <param name="knownPeriod">The server's period where it is known before it was measured (0: not known).</param>
    public PulseWriterPolicy(int stepFrames, int rate, int bufferFrames, int knownPeriod = 0)
    {
        _period = knownPeriod;
        _step = stepFrames;
        _slack = rate / 375;
        _buffer = bufferFrames;
        _knownPeriod = knownPeriod;
    }

    /// <summary>The stream plays on with another step or buffer (a larger one asked for while it played).</summary>
    public void Resized(int stepFrames, int bufferFrames)
    {
        _step = stepFrames;
        _buffer = bufferFrames;
        _lastHeld = -1;
    }

    /// <summary>The most the server took between two wake-ups lately, in frames.</summary>
    public int Period => Math.Max(_period, _windowMax);

    /// <summary>The queue kept, in frames.</summary>
    public int Target => Math.Max(Math.Max(2 * _step + _slack, _buffer / 2), Floor + _step);

    /// <summary>The least the server's buffer may hold of ours: what it takes at once and as much again, for a
    /// server thread that comes late; on PipeWire's pulse server, which moves its clients' audio on a thread of
    /// normal priority and needs some 20 ms queued on a busy machine, twice as much again.</summary>
    public int Floor => Period == 0 ? 0 : (_knownPeriod > 0 ? 3 : 2) * Period + _slack;

    /// <summary>
    /// The blocks to render and write now, and the pace of the next wake-ups (1: the wall clock's).
    /// <paramref name="writable"/>: frames the server takes now; <paramref name="queued"/>: frames it holds
    /// (-1 before its first timing report); <paramref name="silentSeconds"/>: since its last report.
    /// </summary>
    public (int Blocks, double Pace) Decide(int writable, int queued, double silentSeconds)
    {
        // What the server holds of the stream's own buffer: exact, where the latency figure is carried
        // forward from the last report (and stands still while a stream that ran dry waits for audio).
        int held = Math.Max(0, _buffer - Math.Max(0, writable));
        NoteTaken(held);
        int target = Target;
        int blocks;
        double pace = 1;
        if (silentSeconds > ServerSilentSeconds) blocks = 0;
        else if (!_primed)
        {
            // A new stream: fill it to the level kept from now on.
            blocks = Math.Max(1, Math.Min(writable, target) / _step);
            _primed = true;
        }
        else if (held < _step / 2) blocks = 2;                            // ran dry: one block more, to be ahead again
        else if (queued < 0) blocks = writable >= _step ? 1 : 0;          // no timing report yet: as the server asks
        else if (held < Floor && _wakes - _raisedAt >= RaiseEvery)
        {
            // The server takes a whole period at once (a PipeWire graph's quantum): less than that left in its
            // buffer runs it dry at its next take, whatever the latency figure (which counts the graph's own delay) says.
            blocks = 2;
            _raisedAt = _wakes;
        }
        else if (queued > target + _step && (held >= Period + 2 * _step || writable == 0)) blocks = 0; // a block over: the sink is slow to start, or slower
        else if (queued < _step / 2) blocks = 2;
        else if (queued < target - _step && _wakes - _raisedAt >= RaiseEvery)
        {
            // Well under the level (the period turned out longer than the queue first filled for): one block
            // more now and then brings it up in a few of them, where the pace alone would take seconds.
            blocks = 2;
            _raisedAt = _wakes;
        }
        else
        {
            // One block per wake-up, whatever the server asked for just now; when the queue is off its level by
            // over half a block, the pace follows the sink's clock.
            blocks = 1;
            if (Math.Abs(queued - target) > _step / 2) pace = 1 + Math.Sign(queued - target) * Drift;
        }
        _lastHeld = held;
        _lastWritten = blocks * _step;
        return (blocks, pace);
    }

    void NoteTaken(int held)
    {
        // Only what fitted the buffer is seen: audio written past a full one shows as nothing held more.
        if (_lastHeld >= 0 && _lastHeld + _lastWritten <= _buffer)
        {
            int taken = _lastHeld + _lastWritten - held;
            if (taken > _windowMax) _windowMax = taken;
        }
        if (++_wakes >= PeriodWindow)
        {
            // A late server thread shows as one large take: it is remembered for a while (halving in about
            // 15 s), as a busy machine is busy again soon.
            _period = Math.Max(Math.Max(_windowMax, _period * 7 / 8), _knownPeriod);
            _windowMax = 0;
            _wakes = 0;
            _raisedAt = -RaiseEvery;
        }
    }
}
