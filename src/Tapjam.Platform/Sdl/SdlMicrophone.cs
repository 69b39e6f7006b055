using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tapjam.Platform.Audio.Devices;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>
/// The default SDL3 recording device as a capture source: mono 32-bit float at the rate asked for (SDL
/// converts from the device's own). SDL buffers what the device records; <see cref="Read"/> collects it
/// on the main thread. On PulseAudio the samples come through a reader of the server's own instead (given by
/// whoever builds the microphone), which keeps up where SDL's reader falls behind. A device that SDL reports removed, a stream that fails, one
/// that a restart of SDL audio took away, or a sound server that went away, reads as lost.
/// </summary>
internal sealed unsafe class SdlMicrophone : IMicrophoneDevice
{
    readonly bool _ownsSubsystem;
    readonly Func<int, (ICaptureReader? Reader, string Error)>? _serverCapture;
    ICaptureReader? _pulse;
    bool _pulseLost;
    SDL_AudioStream* _stream;
    SDL_AudioDeviceID _device;
    GCHandle _self;
    bool _watching;
    int _generation;
    volatile bool _lost;

    SdlMicrophone(bool ownsSubsystem, Func<int, (ICaptureReader?, string)>? serverCapture)
    {
        _ownsSubsystem = ownsSubsystem;
        _serverCapture = serverCapture;
        _self = GCHandle.Alloc(this);
    }

    /// <summary>SDL's recording devices; null (with the reason) when SDL audio cannot start at all.</summary>
    /// <param name="serverCapture">Where SDL records through PulseAudio: opens the server's own reader at a rate (null: SDL's).</param>
    public static SdlMicrophone? TryCreate(out string error, Func<int, (ICaptureReader?, string)>? serverCapture = null)
    {
        return SdlAudioSubsystem.Acquire(out error) ? new SdlMicrophone(true, serverCapture) : null;
    }

    public IReadOnlyList<string> Devices
    {
        get
        {
            int count;
            lock (SdlAudioSubsystem.Gate)
            {
                if (!SdlAudioSubsystem.IsUp) return Array.Empty<string>();
                var ids = SDL_GetAudioRecordingDevices(&count);
                if (ids is null) return Array.Empty<string>();
                var names = new List<string>(count);
                for (int i = 0; i < count; i++) names.Add(SDL_GetAudioDeviceName(ids[i]) ?? $"recording device {i + 1}");
                SDL_free(ids);
                return names;
            }
        }
    }

    public int NativeRate
    {
        get
        {
            SDL_AudioSpec format;
            int frames;
            lock (SdlAudioSubsystem.Gate)
                return SdlAudioSubsystem.IsUp && SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &format, &frames) && format.freq > 0 ? format.freq : 0;
        }
    }

    public bool Open(int rate, out string error)
    {
        lock (SdlAudioSubsystem.Gate) return OpenLocked(rate, out error);
    }

    bool OpenLocked(int rate, out string error)
    {
        Close();
        error = "";
        if (!SdlAudioSubsystem.IsUp)
        {
            error = "SDL audio is not running (the sound server went away)";
            return false;
        }
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = rate };
        if (SDL_GetCurrentAudioDriver() == "pulseaudio" && _serverCapture is not null)
        {
            (_pulse, error) = _serverCapture(rate);
            _pulseLost = false;
            return _pulse is not null;
        }
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &format, null, IntPtr.Zero);
        if (stream is null)
        {
            // Refused permission shows up here too: SDL cannot open the device.
            error = SDL_GetError() ?? "unknown SDL error";
            if (string.IsNullOrEmpty(error)) error = "the recording device could not be opened";
            return false;
        }
        _stream = stream;
        _generation = SdlAudioSubsystem.Generation;
        _device = SDL_GetAudioStreamDevice(stream);
        _lost = false;
        if (!_watching) _watching = SDL_AddEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(_self));
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            error = SDL_GetError() ?? "unknown SDL error";
            Close();
            return false;
        }
        return true;
    }

    public int Read(Span<float> into)
    {
        if (_pulse is not null)
        {
            if (_pulseLost) return -1;
            int n = _pulse.Read(into);
            _pulseLost = n < 0;
            return n;
        }
        if (_stream is null) return 0;
        if (_lost) return -1;
        // The output may be restarting SDL audio; the samples wait in SDL until the next frame.
        if (!Monitor.TryEnter(SdlAudioSubsystem.Gate)) return 0;
        try
        {
            if (_generation != SdlAudioSubsystem.Generation)
            {
                _stream = null;   // SDL freed it with the subsystem
                _lost = true;
                return -1;
            }
            int got;
            fixed (float* p = into) got = SDL_GetAudioStreamData(_stream, (IntPtr)p, into.Length * 4);
            return got < 0 ? -1 : got / 4;
        }
        finally { Monitor.Exit(SdlAudioSubsystem.Gate); }
    }

    public void Close()
    {
        _pulse?.Close();
        _pulse = null;
        lock (SdlAudioSubsystem.Gate)
        {
            if (_stream is not null && _generation == SdlAudioSubsystem.Generation) SDL_DestroyAudioStream(_stream);
            _stream = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static SDLBool OnSdlEvent(IntPtr userdata, SDL_Event* e)
    {
        if (e->type == (uint)SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED
            && GCHandle.FromIntPtr(userdata).Target is SdlMicrophone self
            && e->adevice.recording && e->adevice.which == self._device)
            self._lost = true;
        return true;
    }

    public void Dispose()
    {
        Close();
        if (_watching) SDL_RemoveEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(_self));
        _watching = false;
        if (_self.IsAllocated) _self.Free();
        if (_ownsSubsystem) SdlAudioSubsystem.Release();
    }
}
