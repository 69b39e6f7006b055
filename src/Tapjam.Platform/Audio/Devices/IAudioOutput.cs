namespace Tapjam.Platform.Audio.Devices;

/// <summary>Where the mixer's output goes: an SDL playback stream, a silent real-time device, or a manual one for tests.</summary>
internal interface IAudioOutput : IDisposable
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
