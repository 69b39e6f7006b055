namespace Tapjam.Platform.Audio;

/// <summary>
/// A decoded sound: interleaved float samples, channel count, rate, length. A clip whose samples are
/// produced on a worker thread exists before it is ready; <see cref="IsReady"/> turns true when they are.
/// </summary>
public sealed partial class Clip
{
    readonly float[] _data;
    volatile bool _ready;

    Clip(string name, int frames, int channels, int rate, bool streaming, bool ready)
    {
        Name = name;
        Frames = frames;
        Channels = channels;
        Rate = rate;
        Streaming = streaming;
        _data = new float[(long)frames * channels];
        _ready = ready;
    }

    /// <summary>A silent clip of <paramref name="frames"/> sample frames, ready at once.</summary>
    public static Clip Create(string name, int frames, int channels, int rate, bool streaming)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        if (channels < 1 || channels > 32) throw new ArgumentOutOfRangeException(nameof(channels));
        if (rate < 1) throw new ArgumentOutOfRangeException(nameof(rate));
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

    public string Name { get; set; }
    public int Frames { get; }
    public int Channels { get; }
    public int Rate { get; }
    public bool Streaming { get; }
    public bool IsReady => _ready;
    public void MarkReady() => _ready = true;

    /// <summary>Length in seconds.</summary>
    public double Length => Rate > 0 ? (double)Frames / Rate : 0;

    /// <summary>The interleaved samples (the mixer and the capture write and read them directly).</summary>
    internal float[] Samples => _data;

    /// <summary>Copies interleaved values from sample frame <paramref name="offsetFrames"/> into <paramref name="destination"/>.</summary>
    public int GetData(Span<float> destination, int offsetFrames = 0)
    {
        long start = (long)offsetFrames * Channels;
        if (start < 0 || start > _data.Length) return 0;
        int n = (int)Math.Min(destination.Length, _data.Length - start);
        _data.AsSpan((int)start, n).CopyTo(destination);
        return n;
    }

    /// <summary>Copies interleaved values into the clip from sample frame <paramref name="offsetFrames"/>.</summary>
    public int SetData(ReadOnlySpan<float> source, int offsetFrames = 0)
    {
        long start = (long)offsetFrames * Channels;
        if (start < 0 || start > _data.Length) return 0;
        int n = (int)Math.Min(source.Length, _data.Length - start);
        source[..n].CopyTo(_data.AsSpan((int)start, n));
        SamplesChanged();
        return n;
    }

    public override string ToString() => $"{Name} ({Frames} frames, {Channels} ch, {Rate} Hz)";
}
