using Tapjam.Platform.Audio.Clips;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.Audio.Devices;

/// <summary>
/// Looping capture from the default microphone into a clip: when the clip is full, capture goes on from
/// its start. The position is the sample frame the capture writes next.
/// A device can be kept listening between captures (<see cref="Listen"/>): a sound server may take a
/// second or two to deliver a new recording stream's first samples, and a capture that starts on a
/// listening device keeps every frame from its first instant.
/// </summary>
public sealed class Microphone : IDisposable
{
    readonly Engine _engine;
    readonly IMicrophoneDevice _device;
    readonly float[] _scratch = new float[16384];
    Clip? _clip;
    bool _loop;
    int _position;
    int _openRate;      // rate the device is open at; 0 when closed
    int _listenRate;    // rate to keep the device open at between captures; 0 when not listening
    bool _listenFailed; // the last attempt to listen failed and said so: the next failures are quiet

    internal Microphone(Engine engine, IMicrophoneDevice device)
    {
        _engine = engine;
        _device = device;
    }

    public IMicrophoneDevice Device => _device;
    public IReadOnlyList<string> Devices => _device.Devices;
    public bool IsRecording => _clip is not null;
    public Clip? CaptureClip => _clip;
    public bool IsListening => _listenRate > 0 && _openRate == _listenRate;

    /// <summary>Frames written by the latest capture (all of them, also across wraps); kept after it ends.</summary>
    public long CapturedFrames { get; private set; }

    /// <summary>True when the latest capture ended because the device was lost; kept after it ends.</summary>
    public bool CaptureLost { get; private set; }

    /// <summary>The default device's rate range; SDL knows one native rate, so both ends are it (0 and 0 when unknown).</summary>
    public (int min, int max) GetDeviceCaps() => (_device.NativeRate, _device.NativeRate);

    /// <summary>Opens the device at <paramref name="rate"/> and keeps it open between captures (what it hears
    /// then is dropped). False when it cannot open; the next capture tries again.</summary>
    public bool Listen(int rate)
    {
        if (rate <= 0) return false;
        _listenRate = rate;
        if (_openRate == rate) return true;
        if (_clip is not null) return true;   // the running capture keeps its rate; listening starts after it
        CloseDevice();
        if (!_device.Open(rate, out var error))
        {
            if (!_listenFailed) _engine.Log.Write("Microphone: the device could not be opened: " + error);
            _listenFailed = true;
            _listenRate = 0;
            return false;
        }
        _listenFailed = false;
        _openRate = rate;
        return true;
    }

    /// <summary>Closes a listening device (a running capture goes on until it ends).</summary>
    public void StopListening()
    {
        _listenRate = 0;
        if (_clip is null) CloseDevice();
    }

    /// <summary>Starts a capture into a new clip of <paramref name="lengthSec"/> seconds at <paramref name="rate"/> Hz; null when it cannot.</summary>
    public Clip? Start(bool loop, int lengthSec, int rate)
    {
        End();
        if (lengthSec <= 0 || rate <= 0 || (long)lengthSec * rate > int.MaxValue / 2)
        {
            _engine.Log.Write($"Microphone: cannot capture {lengthSec} s at {rate} Hz");
            return null;
        }
        if (_openRate == rate) Discard();   // what it heard before the capture is not part of it
        else
        {
            CloseDevice();
            if (!_device.Open(rate, out var error))
            {
                _engine.Log.Write("Microphone: capture could not start: " + error);
                return null;
            }
            _openRate = rate;
        }
        _clip = Clip.Create("Microphone", lengthSec * rate, 1, rate, false);
        _loop = loop;
        _position = 0;
        CapturedFrames = 0;
        CaptureLost = false;
        return _clip;
    }

    /// <summary>The sample frame the capture writes next.</summary>
    public int GetPosition() => _clip is null ? 0 : _position;

    /// <summary>Ends the capture with every frame the device has delivered up to now.</summary>
    public void End()
    {
        if (_clip is null) return;
        Update();
        StopCapture();
    }

    void StopCapture()
    {
        if (_clip is null) return;
        _clip = null;
        if (_listenRate != _openRate) CloseDevice();
    }

    void CloseDevice()
    {
        if (_openRate == 0) return;
        _device.Close();
        _openRate = 0;
    }

    void Discard()
    {
        while (_device.Read(_scratch) > 0) { }
    }

    /// <summary>Moves captured samples into the clip, at the start of each frame.</summary>
    internal void Update()
    {
        if (_openRate == 0) return;
        while (true)
        {
            int n = _device.Read(_scratch);
            if (n < 0)
            {
                if (_clip is not null)
                {
                    _engine.Log.Write("Microphone: the capture device was lost; the capture ended");
                    CaptureLost = true;
                }
                _clip = null;
                _listenRate = 0;
                CloseDevice();
                return;
            }
            if (n == 0) return;
            var clip = _clip;
            if (clip is null) continue;   // listening between captures
            var src = _scratch.AsSpan(0, n);
            while (src.Length > 0)
            {
                int room = clip.Frames - _position;
                if (room <= 0)
                {
                    if (!_loop) { StopCapture(); return; }
                    _position = 0;
                    room = clip.Frames;
                }
                int k = Math.Min(room, src.Length);
                clip.SetData(src[..k], _position);
                _position += k;
                CapturedFrames += k;
                if (_position >= clip.Frames && _loop) _position = 0;
                src = src[k..];
            }
        }
    }

    public void Dispose() => _device.Dispose();
}
