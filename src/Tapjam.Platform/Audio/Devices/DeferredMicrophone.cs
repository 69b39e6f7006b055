namespace Tapjam.Platform.Audio.Devices;

/// <summary>
/// A capture device that is found on a worker while the program starts (finding it may wait for a sound
/// server): until it is there, there is no device; afterwards every call goes to it.
/// </summary>
internal sealed class DeferredMicrophone : IMicrophoneDevice
{
    readonly object _gate = new();
    IMicrophoneDevice? _device;
    bool _disposed;

    /// <summary>The device found (any thread); disposed at once when the program is already closing.</summary>
    public void Set(IMicrophoneDevice device)
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                _device = device;
                return;
            }
        }
        device.Dispose();
    }

    IMicrophoneDevice? Device { get { lock (_gate) return _device; } }

    public IReadOnlyList<string> Devices => Device?.Devices ?? Array.Empty<string>();
    public int NativeRate => Device?.NativeRate ?? 0;

    public bool Open(int rate, out string error)
    {
        if (Device is { } d) return d.Open(rate, out error);
        error = "the sound server has not answered yet";
        return false;
    }

    public int Read(Span<float> into) => Device?.Read(into) ?? -1;
    public void Close() => Device?.Close();

    public void Dispose()
    {
        IMicrophoneDevice? d;
        lock (_gate)
        {
            _disposed = true;
            d = _device;
            _device = null;
        }
        d?.Dispose();
    }
}
