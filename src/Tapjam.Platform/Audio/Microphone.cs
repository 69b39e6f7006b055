namespace Tapjam.Platform.Audio;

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

/// <summary>No capture device at all.</summary>
public sealed class NoMicrophone : IMicrophoneDevice
{
    public IReadOnlyList<string> Devices => Array.Empty<string>();
    public int NativeRate => 0;
    public bool Open(int rate, out string error) { error = "no capture device"; return false; }
    public int Read(Span<float> into) => -1;
    public void Close() { }
    public void Dispose() { }
}

/// <summary>
/// Looping capture from the default microphone into a clip: when the clip is full, capture goes on from
/// its start. The position is the sample frame the capture writes next.
/// </summary>
public sealed class Microphone : IDisposable
{
    readonly Engine _engine;
    readonly IMicrophoneDevice _device;
    readonly float[] _scratch = new float[16384];
    Clip? _clip;
    bool _loop;
    int _position;

    internal Microphone(Engine engine, IMicrophoneDevice device)
    {
        _engine = engine;
        _device = device;
    }

    public IMicrophoneDevice Device => _device;
    public IReadOnlyList<string> Devices => _device.Devices;
    public bool IsRecording => _clip is not null;
    public Clip? CaptureClip => _clip;

    /// <summary>The default device's rate range; SDL knows one native rate, so both ends are it (0 and 0 when unknown).</summary>
    public (int min, int max) GetDeviceCaps() => (_device.NativeRate, _device.NativeRate);

    /// <summary>Starts a capture into a new clip of <paramref name="lengthSec"/> seconds at <paramref name="rate"/> Hz; null when it cannot.</summary>
    public Clip? Start(bool loop, int lengthSec, int rate)
    {
        End();
        if (lengthSec <= 0 || rate <= 0 || (long)lengthSec * rate > int.MaxValue / 2)
        {
            _engine.Log.Write($"Microphone: cannot capture {lengthSec} s at {rate} Hz");
            return null;
        }
        if (!_device.Open(rate, out var error))
        {
            _engine.Log.Write("Microphone: capture could not start: " + error);
            return null;
        }
        _clip = Clip.Create("Microphone", lengthSec * rate, 1, rate, false);
        _loop = loop;
        _position = 0;
        return _clip;
    }

    /// <summary>The sample frame the capture writes next.</summary>
    public int GetPosition() => _clip is null ? 0 : _position;

    public void End()
    {
        if (_clip is null) return;
        _device.Close();
        _clip = null;
    }

    /// <summary>Moves captured samples into the clip, at the start of each frame.</summary>
    internal void Update()
    {
        var clip = _clip;
        if (clip is null) return;
        while (true)
        {
            int n = _device.Read(_scratch);
            if (n < 0)
            {
                _engine.Log.Write("Microphone: the capture device was lost; the capture ended");
                _device.Close();
                _clip = null;
                return;
            }
            if (n == 0) return;
            var src = _scratch.AsSpan(0, n);
            while (src.Length > 0)
            {
                int room = clip.Frames - _position;
                if (room <= 0)
                {
                    if (!_loop) { End(); return; }
                    _position = 0;
                    room = clip.Frames;
                }
                int k = Math.Min(room, src.Length);
                clip.SetData(src[..k], _position);
                _position += k;
                if (_position >= clip.Frames && _loop) _position = 0;
                src = src[k..];
            }
        }
    }

    public void Dispose() => _device.Dispose();
}

/// <summary>A scripted capture device for tests: delivers the samples it is fed.</summary>
public sealed class FakeMicrophone : IMicrophoneDevice
{
    readonly Queue<float> _pending = new();
    public List<string> DeviceList { get; } = new() { "Fake microphone" };
    public IReadOnlyList<string> Devices => DeviceList;
    public int NativeRate { get; set; } = 48000;
    public bool Refuse { get; set; }
    public bool Lost { get; set; }
    public bool IsOpen { get; private set; }
    public int OpenedRate { get; private set; }
    /// <summary>Produces the samples of one frame (argument: the capture rate), e.g. a sine. It is asked once
    /// per frame: the read that empties the queue is followed by one that returns nothing.</summary>
    public Func<int, float[]>? Generator { get; set; }
    bool _drained;

    public bool Open(int rate, out string error)
    {
        error = "";
        if (DeviceList.Count == 0) { error = "no capture device"; return false; }
        if (Refuse) { error = "permission to record was refused"; return false; }
        IsOpen = true;
        OpenedRate = rate;
        return true;
    }

    public void Feed(ReadOnlySpan<float> samples) { foreach (var s in samples) _pending.Enqueue(s); }

    public int Read(Span<float> into)
    {
        if (!IsOpen) return 0;
        if (Lost) { IsOpen = false; return -1; }
        if (_pending.Count == 0)
        {
            if (_drained || Generator is null) { _drained = false; return 0; }
            Feed(Generator(OpenedRate));
        }
        int n = 0;
        while (n < into.Length && _pending.Count > 0) into[n++] = _pending.Dequeue();
        if (_pending.Count == 0) _drained = true;
        return n;
    }

    public void Close() { IsOpen = false; _pending.Clear(); }
    public void Dispose() => Close();
}
