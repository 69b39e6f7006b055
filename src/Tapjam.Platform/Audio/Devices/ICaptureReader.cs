namespace Tapjam.Platform.Audio.Devices;

/// <summary>A recording of the default source that its own thread keeps up with, read on the main thread.</summary>
internal interface ICaptureReader
{
    /// <summary>Copies what was captured since the last call into <paramref name="into"/>; how many samples, or -1 once it failed.</summary>
    int Read(Span<float> into);
    void Close();
}
