namespace Tapjam.Platform.Audio.Devices;

/// <summary>
/// Notices dropouts of a playback device from the times of its callbacks alone. The device asks for audio
/// when it has room; between two callbacks it plays what it holds (at most its buffer). When more time
/// passed than that audio lasts, it played silence meanwhile. Audio thread only: no allocation, no lock.
/// </summary>
internal sealed class DropoutDetector
{
    readonly double _framesPerTick;
    readonly double _margin;
    readonly long _steadyFrames;
    double _capacity;
    double _held;
    double _burst;
    long _previous;
    long _delivered;
    long _longestGap;
    int _dropouts;
    int _shortInARow;
    double _shortestShortGap;
    int _longerPeriod;

    /// <summary>Requests in a row, each after a dropout, that show a device playing a longer period than it takes.</summary>
    public const int ShortRequestsInARow = 8;

    /// <param name="rate">Device rate in Hz.</param>
    /// <param name="ticksPerSecond">Units of the times passed to <see cref="OnCallback"/>.</param>
    /// <param name="steadySeconds">Audio taken before dropouts and gaps count: a stream starting up may wait.</param>
    public DropoutDetector(int rate, long ticksPerSecond, double steadySeconds)
    {
        _framesPerTick = rate / (double)ticksPerSecond;
        _margin = rate / 1000.0;   // a gap under a millisecond is not heard as one
        _steadyFrames = (long)(steadySeconds * rate);
    }

    /// <summary>Dropouts counted since <see cref="Reset"/>.</summary>
    public int Dropouts => Volatile.Read(ref _dropouts);

    /// <summary>Frames handed to the device since <see cref="Reset"/>.</summary>
    public long Delivered => Volatile.Read(ref _delivered);

    /// <summary>
    /// The device's period in frames, when it plays longer periods than it takes audio for (0 while it does not):
    /// every one of the last <see cref="ShortRequestsInARow"/> requests came after more time than the audio taken
    /// lasts. A PipeWire graph held at a larger quantum than the buffer asked for (as on a virtual machine) does
    /// that, and plays the rest of every quantum silent: only a buffer of a whole period fills it.
    /// </summary>
    public int LongerPeriod => Volatile.Read(ref _longerPeriod);

    /// <summary>True once the stream has taken its steady amount of audio.</summary>
    public bool Steady => Delivered >= _steadyFrames;

    /// <summary>Starts over for a new stream whose device holds <paramref name="bufferFrames"/>. Only while no callback runs.</summary>
    public void Reset(int bufferFrames)
    {
        _capacity = bufferFrames;
        _held = 0;
        _burst = 0;
        _previous = 0;
        _shortInARow = 0;
        Volatile.Write(ref _longerPeriod, 0);
        Volatile.Write(ref _delivered, 0);
        Volatile.Write(ref _longestGap, 0);
        Volatile.Write(ref _dropouts, 0);
    }

    /// <summary>The longest wait between two callbacks since the last call, in frames; starts the next span.</summary>
    public double TakeLongestGap() => Interlocked.Exchange(ref _longestGap, 0) * _framesPerTick;

    /// <summary>A callback at <paramref name="now"/> asking for <paramref name="frames"/>; true when it came after a dropout.</summary>
    public bool OnCallback(long now, int frames)
    {
        bool dropout = false;
        bool steady = _delivered >= _steadyFrames;
        // Callbacks that come back to back are one request: a device that asks for more at once than its buffer
        // was said to be (a PipeWire graph's whole quantum, in blocks) holds at least that.
        bool sameRequest = _previous != 0 && (now - _previous) * _framesPerTick < frames / 4.0;
        if (_previous != 0)
        {
            long gap = now - _previous;
            if (steady && gap > Volatile.Read(ref _longestGap)) Volatile.Write(ref _longestGap, gap);
            _held -= gap * _framesPerTick;
            if (_held < -_margin && steady)
            {
                Volatile.Write(ref _dropouts, _dropouts + 1);
                dropout = true;
            }
            if (_held < 0) _held = 0;
            if (!sameRequest) NoteRequest(dropout, gap * _framesPerTick);
        }
        _burst = sameRequest ? _burst + frames : frames;
        if (_burst > _capacity) _capacity = _burst;
        _previous = now;
        _held = Math.Min(_held + frames, _capacity);
        Volatile.Write(ref _delivered, _delivered + frames);
        return dropout;
    }

    void NoteRequest(bool afterDropout, double gapFrames)
    {
        if (!afterDropout)
        {
            _shortInARow = 0;
            return;
        }
        // The shortest wait of the run is the period: a late wake-up only lengthens one.
        _shortestShortGap = _shortInARow == 0 ? gapFrames : Math.Min(_shortestShortGap, gapFrames);
        if (++_shortInARow >= ShortRequestsInARow) Volatile.Write(ref _longerPeriod, (int)Math.Round(_shortestShortGap));
    }
}
