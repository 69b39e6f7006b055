using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tapjam.Platform.Audio;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>
/// The mixer on an SDL3 playback stream of the default device, 32-bit float stereo at the device's own
/// rate, pulled by SDL's audio thread in small blocks. When the device goes away (SDL reports it removed,
/// or the stream stops asking for data) the output reopens the default device at the same rate, and
/// failing that goes on with a silent real-time output: the audio clock never stops.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput
{
    /// <summary>Quiet time of the device callback after which the stream counts as failed.</summary>
    const double StallSeconds = 0.75;

    readonly DebugLog _log;
    readonly int _askFrames;
    readonly float[] _buffer;
    GCHandle _self;
    SDL_AudioStream* _stream;
    SDL_AudioDeviceID _device;
    SilentOutput? _silent;
    RenderCallback? _render;
    long _lastCallback;            // Stopwatch ticks of the latest device callback
    volatile bool _deviceRemoved;
    bool _watching;
    bool _disposed;

    SdlAudioOutput(DebugLog log, int askFrames, int rate, int grantedFrames, string deviceName)
    {
        _log = log;
        _askFrames = askFrames;
        SampleRate = rate;
        BlockFrames = grantedFrames;
        DeviceName = deviceName;
        _buffer = GC.AllocateArray<float>(8192 * 2, pinned: true);
        _self = GCHandle.Alloc(this);
    }

    public string DeviceName { get; private set; }
    public int SampleRate { get; }
    public int BlockFrames { get; private set; }

    /// <summary>True while the mixer plays through an SDL device (false once fallen back to silence).</summary>
    public bool OnDevice => _stream is not null;

    /// <summary>
    /// Opens the default playback device; null (with the reason) when SDL has no audio or no device.
    /// Logs the device, its rate and the buffer SDL granted.
    /// </summary>
    public static SdlAudioOutput? TryOpen(DebugLog log, int askFrames, out string error)
    {
        error = "";
        askFrames = Math.Clamp(askFrames, 16, 256);
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, askFrames.ToString());
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = SDL_GetError() ?? "unknown SDL error";
            return null;
        }
        SDL_AudioSpec native;
        int nativeFrames;
        int rate = 48000;
        if (SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &native, &nativeFrames) && native.freq > 0)
            rate = native.freq;
        var output = new SdlAudioOutput(log, askFrames, rate, askFrames, "");
        if (!output.OpenStream(out error))
        {
            output._self.Free();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        log.Write($"Audio: output device \"{output.DeviceName}\" (driver {SDL_GetCurrentAudioDriver()}), {output.SampleRate} Hz, " +
                  $"{output.BlockFrames}-frame buffer granted ({askFrames} asked)");
        return output;
    }

    bool OpenStream(out string error)
    {
        error = "";
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = SampleRate };
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &OnDeviceCallback, GCHandle.ToIntPtr(_self));
        if (stream is null)
        {
            error = SDL_GetError() ?? "unknown SDL error";
            return false;
        }
        _device = SDL_GetAudioStreamDevice(stream);
        SDL_AudioSpec got;
        int frames;
        if (SDL_GetAudioDeviceFormat(_device, &got, &frames) && frames > 0) BlockFrames = frames;
        DeviceName = SDL_GetAudioDeviceName(_device) ?? "default";
        _stream = stream;
        _deviceRemoved = false;
        if (!_watching) _watching = SDL_AddEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(_self));
        return true;
    }

    public void Start(RenderCallback render)
    {
        _render = render;
        Volatile.Write(ref _lastCallback, Stopwatch.GetTimestamp());
        if (_stream is not null) SDL_ResumeAudioStreamDevice(_stream);
        else _silent?.Start(render);
    }

    /// <summary>
    /// Main thread, once a frame: notices a lost device or a stalled stream and moves the mixer to the
    /// default device again, or to a silent output.
    /// </summary>
    public void Maintain()
    {
        if (_disposed || _stream is null || _render is null) return;
        double quiet = Stopwatch.GetElapsedTime(Volatile.Read(ref _lastCallback)).TotalSeconds;
        if (!_deviceRemoved && quiet < StallSeconds) return;
        string why = _deviceRemoved ? "was removed" : $"stopped playing for {quiet:F1} s";
        SDL_DestroyAudioStream(_stream);   // returns once the callback has finished
        _stream = null;
        string error = "the device cannot be reopened";
        if (!FailReopen && OpenStream(out error))
        {
            _log.Write($"Audio: the output device {why}; now playing on \"{DeviceName}\" at {SampleRate} Hz");
            Volatile.Write(ref _lastCallback, Stopwatch.GetTimestamp());
            SDL_ResumeAudioStreamDevice(_stream);
            return;
        }
        _log.Write($"Audio: the output device {why} and none can be opened ({error}); continuing on a silent output");
        DeviceName = "silent output";
        _silent = new SilentOutput(SampleRate, BlockFrames);
        _silent.Start(_render);
    }

    /// <summary>Test hook: behaves as if SDL had reported the device removed.</summary>
    internal void SimulateDeviceLoss() => _deviceRemoved = true;

    /// <summary>Test hook: no device can be opened again after a loss.</summary>
    internal bool FailReopen { get; set; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnDeviceCallback(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not SdlAudioOutput self) return;
        self.Fill(stream, additionalAmount);
    }

    void Fill(SDL_AudioStream* stream, int bytes)
    {
        Volatile.Write(ref _lastCallback, Stopwatch.GetTimestamp());
        var render = _render;
        if (render is null) return;
        int frames = bytes / 8;
        while (frames > 0)
        {
            int n = Math.Min(frames, _buffer.Length / 2);
            var block = _buffer.AsSpan(0, n * 2);
            render(block);
            fixed (float* p = _buffer) SDL_PutAudioStreamData(stream, (IntPtr)p, n * 8);
            frames -= n;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static SDLBool OnSdlEvent(IntPtr userdata, SDL_Event* e)
    {
        if (e->type == (uint)SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED
            && GCHandle.FromIntPtr(userdata).Target is SdlAudioOutput self
            && !e->adevice.recording && e->adevice.which == self._device)
            self._deviceRemoved = true;
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_watching) SDL_RemoveEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(_self));
        if (_stream is not null) SDL_DestroyAudioStream(_stream);
        _stream = null;
        _silent?.Dispose();
        _self.Free();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
