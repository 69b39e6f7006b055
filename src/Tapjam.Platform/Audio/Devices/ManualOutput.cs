namespace Tapjam.Platform.Audio.Devices;

/// <summary>Renders only when a test asks: deterministic, no thread.</summary>
internal sealed class ManualOutput(int sampleRate, int blockFrames = 256) : IAudioOutput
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
