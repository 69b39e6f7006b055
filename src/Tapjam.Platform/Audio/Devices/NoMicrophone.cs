/*
 * Refuses every open with a reason, so capture code can hold a device without null checks.
 */
namespace Tapjam.Platform.Audio.Devices;

/// <summary>No capture device at all.</summary>
internal sealed class NoMicrophone : IMicrophoneDevice
{
    public IReadOnlyList<string> Devices => Array.Empty<string>();
    public int NativeRate => 0;
    public bool Open(int rate, out string error) { error = "no capture device"; return false; }
    /// <summary>
    /// Negative means the device is lost and ends a capture; 0 would only mean no samples yet.
    /// </summary>
    public int Read(Span<float> into) => -1;
    public void Close() { }
    public void Dispose() { }
}
