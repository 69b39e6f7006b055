
namespace Tapjam.Export;

/// <summary>
/// A single-producer, single-consumer ring of interleaved stereo samples between the audio thread (which
/// writes every captured block into it, without allocating, locking or waiting) and a writer thread that
/// drains it into a file. When the writer falls a whole ring behind, the newest samples are dropped and
/// counted rather than blocking the audio.
/// </summary>
public sealed class AudioRing : IOutputTap
{
    readonly float[] _buffer;
    readonly int _mask;
    readonly Mixer _mixer;
    long _written;       // audio thread only writes it
    long _read;          // writer thread only writes it
    long _droppedFrames; // audio thread only writes it
    long _firstFrame = -1;

    /// <param name="capacityFrames">Rounded up to a power of two.</param>
    public AudioRing(Mixer mixer, int capacityFrames)
    {
        _mixer = mixer;
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1024, capacityFrames * 2));
        _buffer = new float[size];
        _mask = size - 1;
    }

    /// <summary>The output frame of the first sample captured, -1 before any.</summary>
    public long FirstFrame => Volatile.Read(ref _firstFrame);
    public long DroppedFrames => Volatile.Read(ref _droppedFrames);

    /// <summary>Audio thread only.</summary>
    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        // The mixer counts a block's frames only after its taps have had it: this is the block's first frame.
        if (_firstFrame < 0) Volatile.Write(ref _firstFrame, _mixer.FramesRendered);
        long w = _written;
        long free = _buffer.Length - (w - Volatile.Read(ref _read));
        int n = (int)Math.Min(free, interleavedStereo.Length) & ~1;
        int at = (int)(w & _mask);
        int first = Math.Min(n, _buffer.Length - at);
        interleavedStereo[..first].CopyTo(_buffer.AsSpan(at));
        interleavedStereo.Slice(first, n - first).CopyTo(_buffer);
        Volatile.Write(ref _written, w + n);
        if (n < interleavedStereo.Length) Volatile.Write(ref _droppedFrames, _droppedFrames + (interleavedStereo.Length - n) / 2);
    }

    /// <summary>Writer thread only: copies out up to <paramref name="into"/>'s length; returns the count.</summary>
    public int Read(Span<float> into)
    {
        long r = _read;
        int n = (int)Math.Min(Volatile.Read(ref _written) - r, into.Length);
        int at = (int)(r & _mask);
        int first = Math.Min(n, _buffer.Length - at);
        _buffer.AsSpan(at, first).CopyTo(into);
        _buffer.AsSpan(0, n - first).CopyTo(into[first..]);
        Volatile.Write(ref _read, r + n);
        return n;
    }
}
