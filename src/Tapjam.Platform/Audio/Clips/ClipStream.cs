using Tapjam.Platform.Core;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// The samples of a streamed clip, decoded on a worker thread into a small ring (about 1.5 s) ahead of the
/// voice that plays it. The audio thread only copies out of the ring: it never decodes, waits or allocates.
/// When it needs frames the ring does not hold (a seek, a restart), it posts a request and plays nothing
/// until the worker has moved the decoder there; when the worker is merely behind, the voice waits on its
/// sample, so nothing is skipped. The decoder exists only while a voice holds the clip.
/// </summary>
internal sealed class ClipStream
{
    const int BlockFrames = 4096;
    /// <summary>How long a released stream lingers, so the fade of a stopped voice still finds its samples.</summary>
    const int LingerMs = 250;

    readonly Clip _clip;
    readonly Func<IAudioStream?> _open;
    readonly DebugLog _log;
    readonly float[] _ring;
    readonly int _ringFrames;
    readonly int _channels;
    readonly object _gate = new();
    // The worker's wake-up call: a flag under a monitor, so the stream owns no handle that would need disposing
    // (it ends with its worker, which nobody joins).
    readonly object _wakeGate = new();
    bool _woken;

    // Written by the reader (audio thread), read by the worker.
    long _want;            // lowest frame the reader still needs: the worker may overwrite anything below it
    long _requestFrame;
    int _request;
    // Written by the worker, read by the reader.
    long _start, _end;     // frames [_start, _end) are in the ring
    long _eof = long.MaxValue;
    int _served;
    // Main thread and worker, under _gate.
    long _closeAt;
    bool _exited;

    public ClipStream(Clip clip, Func<IAudioStream?> open, DebugLog log)
    {
        _clip = clip;
        _open = open;
        _log = log;
        _channels = clip.Channels;
        _ringFrames = (clip.Rate * 3 / 2 + BlockFrames - 1) / BlockFrames * BlockFrames;
        _ring = new float[_ringFrames * _channels];
        var t = new Thread(Run) { IsBackground = true, Name = "Tapjam stream" };
        t.Start();
    }

    /// <summary>Frames the ring holds.</summary>
    public int RingFrames => _ringFrames;

    /// <summary>The frame at which the file really ended, once the worker got there; else the clip's length.</summary>
    public long EndFrame => Math.Min(Volatile.Read(ref _eof), _clip.Frames);

    /// <summary>True when frames [from, from + count) can be read now (tests wait on this).</summary>
    internal bool Holds(long from, int count)
    {
        if (Volatile.Read(ref _served) != Volatile.Read(ref _request)) return false;
        long start = Volatile.Read(ref _start), end = Volatile.Read(ref _end);
        return from >= start && (from + count <= end || end >= EndFrame);
    }

    /// <summary>
    /// Audio thread: copies frames [from, from + count) into <paramref name="into"/>, silence past the end of
    /// the file. False when they are not there yet; a reader that may move the decoder (a voice, not a fading
    /// tail) then asks the worker for them.
    /// </summary>
    public bool TryRead(long from, int count, Span<float> into, bool mayRequest)
    {
        if (Volatile.Read(ref _served) != Volatile.Read(ref _request)) return false;
        long start = Volatile.Read(ref _start), end = Volatile.Read(ref _end), eof = EndFrame;
        // Frames more than a ring behind the newest are written over; a reader that does not hold the
        // decoder back (a fading tail, a look from the main thread) keeps a block away from them.
        long oldest = Math.Max(start, end - _ringFrames + (mayRequest ? 0 : BlockFrames));
        if (from < oldest || from > end)
        {
            if (mayRequest && from < eof)
            {
                _requestFrame = from;
                Volatile.Write(ref _want, from);
                Volatile.Write(ref _request, _request + 1);
            }
            return false;
        }
        long avail = Math.Min(end, eof) - from;
        if (avail < count && end < eof) return false;   // the worker is behind: wait on this sample
        int n = (int)Math.Clamp(avail, 0, count);
        if (mayRequest) Volatile.Write(ref _want, from);
        int ch = _channels;
        int at = (int)(from % _ringFrames);
        int first = Math.Min(n, _ringFrames - at);
        _ring.AsSpan(at * ch, first * ch).CopyTo(into);
        if (n > first) _ring.AsSpan(0, (n - first) * ch).CopyTo(into[(first * ch)..]);
        into.Slice(n * ch, (count - n) * ch).Clear();
        return true;
    }

    /// <summary>Main thread: a seek or a start is coming; the worker looks at once instead of at its next poll.</summary>
    public void Wake()
    {
        lock (_wakeGate)
        {
            _woken = true;
            Monitor.Pulse(_wakeGate);
        }
    }

    /// <summary>Worker: sleeps up to <paramref name="ms"/> or until <see cref="Wake"/>.</summary>
    void Sleep(int ms)
    {
        lock (_wakeGate)
        {
            if (!_woken) Monitor.Wait(_wakeGate, ms);
            _woken = false;
        }
    }

    /// <summary>Main thread: keeps a stream that was released but has not closed yet. False when it has closed.</summary>
    public bool TryKeep()
    {
        lock (_gate)
        {
            if (_exited) return false;
            _closeAt = 0;
            return true;
        }
    }

    /// <summary>Main thread: no voice holds the clip any more; the decoder closes after a short linger.</summary>
    public void Close()
    {
        lock (_gate) _closeAt = Environment.TickCount64 + LingerMs;
        Wake();
    }

    bool ShouldExit()
    {
        lock (_gate)
        {
            if (_closeAt == 0 || Environment.TickCount64 < _closeAt) return false;
            _exited = true;
            return true;
        }
    }

    // The worker's own: the decoder, and how far it got.
    IAudioStream? _source;
    bool _broken, _ended, _logged;

    void Run()
    {
        if (!OpenSource()) { _clip.Forget(this); return; }
        var block = new float[BlockFrames * _channels];
        try
        {
            while (!ShouldExit())
            {
                int request = Volatile.Read(ref _request);
                if (request != _served)
                {
                    Serve(request, Volatile.Read(ref _requestFrame));
                    continue;
                }
                if (!FillBlock(block)) Sleep(5);
            }
        }
        finally
        {
            _source?.Dispose();
            _clip.Forget(this);
        }
    }

    /// <summary>
    /// Opens the clip's file: a clip whose file is still being made (a built-in song rendering) is opened once it
    /// is there. False when the stream was let go before that. A file that cannot be opened leaves the stream
    /// broken: it ends at its first frame.
    /// </summary>
    bool OpenSource()
    {
        try
        {
            while (!_clip.IsReady)
            {
                if (ShouldExit()) return false;
                Sleep(10);
            }
            _source = _open();
            if (_source is null) _broken = true;
        }
        catch (Exception e)
        {
            _log.Write($"Song '{_clip.Name}' cannot be played: {e.Message}");
            _broken = true;
        }
        if (_broken) Volatile.Write(ref _eof, 0);
        _ended = _logged = _broken;
        return true;
    }

    /// <summary>A reader asked for frames the ring does not hold: the decoder moves there and the ring starts over
    /// from that frame. A decoder that cannot move ends the song there, with one log line.</summary>
    void Serve(int request, long frame)
    {
        if (!_broken)
        {
            try
            {
                _source!.Seek(frame);
                _ended = false;
                Volatile.Write(ref _eof, long.MaxValue);
            }
            catch (Exception e)
            {
                _broken = _ended = true;
                Volatile.Write(ref _eof, frame);
                if (!_logged) { _logged = true; _log.Write($"Song '{_clip.Name}' stopped: {Reason(e)}"); }
            }
        }
        Volatile.Write(ref _start, frame);
        Volatile.Write(ref _end, frame);
        Volatile.Write(ref _served, request);
    }

    /// <summary>Decodes the next block into the ring when there is room for it; false when there was nothing to do.
    /// Where the decoder ends (or fails) the file ends.</summary>
    bool FillBlock(float[] block)
    {
        if (_ended) return false;
        long end = _end;
        long free = _ringFrames - (end - Math.Max(Volatile.Read(ref _want), _start));
        if (free < BlockFrames) return false;
        int got;
        string? why = null;
        try { got = _source!.Read(block); }
        catch (Exception e) { got = 0; why = Reason(e); _broken = true; }
        if (got > 0)
        {
            Put(end, block.AsSpan(0, got * _channels));
            Volatile.Write(ref _end, end + got);
            return true;
        }
        EndAt(end, why);
        return false;
    }

    /// <summary>The decoder has nothing more: the file ends at <paramref name="end"/>, said once when that is short of
    /// the length its header gave.</summary>
    void EndAt(long end, string? why)
    {
        _ended = true;
        Volatile.Write(ref _eof, end);
        if (end < _clip.Frames && !_logged)
        {
            _logged = true;
            _log.Write($"Song '{_clip.Name}' ended at {Clock(end)} of {Clock(_clip.Frames)}: " +
                       (why ?? "the file holds less sound than its header says (cut short or changed while playing)"));
        }
    }

    void Put(long frame, ReadOnlySpan<float> samples)
    {
        int ch = _channels;
        int n = samples.Length / ch;
        int at = (int)(frame % _ringFrames);
        int first = Math.Min(n, _ringFrames - at);
        samples[..(first * ch)].CopyTo(_ring.AsSpan(at * ch));
        if (n > first) samples[(first * ch)..].CopyTo(_ring);
    }

    string Clock(long frames)
    {
        long s = frames / Math.Max(1, _clip.Rate);
        return $"{s / 60}:{s % 60:D2}";
    }

    static string Reason(Exception e) => e is IOException or UnauthorizedAccessException ? $"the file cannot be read ({e.Message})" : $"the file is damaged ({e.Message})";
}
