namespace Tapjam.Platform.Audio;

/// <summary>Where the mixer's output goes: an SDL playback stream, a silent real-time device, or a manual one for tests.</summary>
public interface IAudioOutput : IDisposable
{
    string DeviceName { get; }
    int SampleRate { get; }
    /// <summary>Frames per block the device asks for.</summary>
    int BlockFrames { get; }
    /// <summary>Starts calling <paramref name="render"/> (interleaved stereo) from the device's thread.</summary>
    void Start(RenderCallback render);
    /// <summary>Main thread, once a frame: a device output notices a lost device here and recovers.</summary>
    void Maintain() { }
}

public delegate void RenderCallback(Span<float> interleavedStereo);

/// <summary>Renders only when a test asks: deterministic, no thread.</summary>
public sealed class ManualOutput(int sampleRate, int blockFrames = 256) : IAudioOutput
{
    RenderCallback? _render;
    float[] _buffer = new float[blockFrames * 2];

    public string DeviceName => "manual";
    public int SampleRate { get; } = sampleRate;
    public int BlockFrames { get; } = blockFrames;
    public void Start(RenderCallback render) => _render = render;

    /// <summary>Renders <paramref name="frames"/> frames in device-sized blocks; returns the interleaved stereo output.</summary>
    public void Render(int frames, Span<float> into)
    {
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            var block = into.Slice(done * 2, n * 2);
            _render?.Invoke(block);
            done += n;
        }
    }

    /// <summary>Renders and throws the output away (or keeps the last block).</summary>
    public void Render(int frames)
    {
        if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
        Render(frames, _buffer.AsSpan(0, frames * 2));
    }

    public void Dispose() { }
}
