namespace Tapjam.Platform.Audio.Devices;

/// <summary>A capture device backend (SDL recording, or a fake one in tests). Delivers mono float at the asked rate.</summary>
public interface IMicrophoneDevice : IDisposable
{
    /// <summary>Names of the capture devices; the first is the default.</summary>
    IReadOnlyList<string> Devices { get; }
    /// <summary>Native rate of the default device (0 when unknown).</summary>
    int NativeRate { get; }
    /// <summary>Starts delivering samples at <paramref name="rate"/>; false (with a reason) when it cannot.</summary>
    bool Open(int rate, out string error);
    /// <summary>Copies captured mono samples into <paramref name="into"/>; returns how many. Main thread.
    /// Returns -1 when the device was lost.</summary>
    int Read(Span<float> into);
    void Close();
}
