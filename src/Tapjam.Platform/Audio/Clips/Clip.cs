namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// A decoded sound: interleaved float samples, channel count, rate, length. A clip whose samples are
/// produced on a worker thread exists before it is ready; <see cref="IsReady"/> turns true when they are.
/// </summary>
public sealed partial class Clip
{
    readonly float[] _data;
    volatile bool _ready;

    Clip(string name, int frames, int channels, int rate, bool streaming, bool ready, Func<IAudioStream?>? source = null)
    {
        Name = name;
        Frames = frames;
        Channels = channels;
        Rate = rate;
        Streaming = streaming;
        _source = source;
        _data = source is null ? new float[(long)frames * channels] : Array.Empty<float>();
        _ready = ready;
    }

    /// <summary>A silent clip of <paramref name="frames"/> sample frames, ready at once.</summary>
    public static Clip Create(string name, int frames, int channels, int rate, bool streaming)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (channels < 1 || channels > 32) throw new ArgumentOutOfRangeException(nameof(channels));
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        if ((long)frames * channels > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(frames), "too many samples for one clip");
        return new Clip(name, frames, channels, rate, streaming, ready: true);
    }

    /// <summary>A clip whose samples a worker fills; call <see cref="MarkReady"/> when they are complete.</summary>
    public static Clip CreatePending(string name, int frames, int channels, int rate)
    {
        var c = Create(name, frames, channels, rate, false);
        c._ready = false;
        return c;
    }

    /// <summary>
    /// A clip whose samples stay in the file: <paramref name="open"/> opens it (on a worker) whenever a voice
    /// takes the clip, and a small ring is filled ahead of the voice. Nothing but the ring exists while a
    /// voice holds it, and nothing at all otherwise. <paramref name="ready"/> false: call <see cref="MarkReady"/>
    /// once the file can be opened.
    /// </summary>
    public static Clip CreateStreaming(string name, long frames, int channels, int rate, Func<IAudioStream?> open, bool ready = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (channels < 1 || channels > 32) throw new ArgumentOutOfRangeException(nameof(channels));
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        return new Clip(name, (int)Math.Min(frames, int.MaxValue), channels, rate, true, ready, open);
    }

    public string Name { get; set; }
    public int Frames { get; private set; }
    public int Channels { get; }
    public int Rate { get; }
    public bool Streaming { get; }
    public bool IsReady => _ready;
    public void MarkReady() => _ready = true;

    /// <summary>Length in seconds.</summary>
    public double Length => Rate > 0 ? (double)Frames / Rate : 0;

    /// <summary>The interleaved samples (the mixer and the capture write and read them directly).</summary>
    internal float[] Samples => _data;

    /// <summary>Copies interleaved values from sample frame <paramref name="offsetFrames"/> into <paramref name="destination"/>.
    /// A streamed clip reads them from its file (slow: for tools and tests, never the audio thread).</summary>
    public int GetData(Span<float> destination, int offsetFrames = 0)
    {
        if (_source is not null) return ReadFromSource(destination, offsetFrames);
        long start = (long)offsetFrames * Channels;
        long size = (long)Frames * Channels;
        if (start < 0 || start > size) return 0;
        int n = (int)Math.Min(destination.Length, size - start);
        _data.AsSpan((int)start, n).CopyTo(destination);
        return n;
    }

    /// <summary>Copies interleaved values into the clip from sample frame <paramref name="offsetFrames"/> (a streamed clip takes none).</summary>
    public int SetData(ReadOnlySpan<float> source, int offsetFrames = 0)
    {
        long start = (long)offsetFrames * Channels;
        long size = (long)Frames * Channels;
        if (start < 0 || start > size) return 0;
        int n = (int)Math.Min(source.Length, size - start);
        source[..n].CopyTo(_data.AsSpan((int)start, n));
        SamplesChanged();
        return n;
    }

    public override string ToString() => $"{Name} ({Frames} frames, {Channels} ch, {Rate} Hz)";
}
