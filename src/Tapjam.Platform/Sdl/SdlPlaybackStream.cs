using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tapjam.Platform.Audio.Devices;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>
/// An SDL3 playback stream on the default device, 32-bit float stereo, pulled by SDL's audio thread in
/// small blocks. Dropouts are told from the times of the callbacks (<see cref="DropoutDetector"/>); a device
/// that SDL reports removed reads as lost.
/// </summary>
internal sealed unsafe class SdlPlaybackStream : IPlaybackStream
{
    /// <summary>A stream counts as playing steadily once it has taken this much audio.</summary>
    const double SteadySeconds = 0.5;
    /// <summary>Mixer blocks stay small so commands reach the audio thread quickly whatever the buffer.</summary>
    const int RenderBlockFrames = 256;

    readonly float[] _buffer = GC.AllocateArray<float>(RenderBlockFrames * 2, pinned: true);
    readonly DropoutDetector _detector;
    readonly bool _realDevice = SdlAudioTransport.HasRealDevice;
    GCHandle _self;
    SDL_AudioStream* _stream;
    SDL_AudioDeviceID _device;
    SDL_AudioDeviceID[] _physical = [];
    bool _watching;
    RenderCallback? _render;
    long _lastCallback = Stopwatch.GetTimestamp();
    int _deviceThread;
    volatile bool _removed;

    SdlPlaybackStream(int rate)
    {
        _detector = new DropoutDetector(rate, Stopwatch.Frequency, SteadySeconds);
        _self = GCHandle.Alloc(this);
    }

    public string DeviceName { get; private set; } = "default";
    public int BufferFrames { get; private set; }
    public int BlockFrames => Math.Min(BufferFrames, RenderBlockFrames);
    public string Describe => "";
    public string Priority { get; private set; } = "";
    public bool Lost => _removed;
    public long LastAccepted => Volatile.Read(ref _lastCallback);
    public long Delivered => _detector.Delivered;
    public int Dropouts => _realDevice ? _detector.Dropouts : 0;
    public int LongerPeriod => _realDevice ? _detector.LongerPeriod : 0;

    public static SdlPlaybackStream? Open(int rate, int bufferFrames, out string error)
    {
        var s = new SdlPlaybackStream(rate);
        if (s.OpenStream(rate, bufferFrames, out error)) return s;
        s.Dispose();
        return null;
    }

    bool OpenStream(int rate, int askFrames, out string error)
    {
        error = "";
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = rate };
        // SDL's PipeWire driver asks the graph for this latency, its PulseAudio driver for this fragment.
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, askFrames.ToString(CultureInfo.InvariantCulture));
        // Opened at the mixer's rate: a PipeWire graph runs at 48 kHz and converts nothing then.
        SDL_AudioSpec device = format;
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &device, &OnDeviceCallback, GCHandle.ToIntPtr(_self));
        if (stream is null)
        {
            error = SDL_GetError() ?? "";
            if (error.Length == 0) error = "unknown SDL error";
            return false;
        }
        _device = SDL_GetAudioStreamDevice(stream);
        SDL_AudioSpec got;
        int frames;
        BufferFrames = SDL_GetAudioDeviceFormat(_device, &got, &frames) && frames > 0 ? frames : askFrames;
        DeviceName = SDL_GetAudioDeviceName(_device) ?? "default";
        _physical = PhysicalDevicesNamed(DeviceName);
        _detector.Reset(BufferFrames);
        _stream = stream;
        _watching = SDL_AddEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(_self));
        return true;
    }

    /// <summary>The playback devices that carry <paramref name="name"/>: the one a default stream landed on is among them.</summary>
    static SDL_AudioDeviceID[] PhysicalDevicesNamed(string name)
    {
        int count;
        var ids = SDL_GetAudioPlaybackDevices(&count);
        if (ids is null) return [];
        var found = new List<SDL_AudioDeviceID>();
        for (int i = 0; i < count; i++)
            if (SDL_GetAudioDeviceName(ids[i]) == name) found.Add(ids[i]);
        SDL_free(ids);
        return found.ToArray();
    }

    public bool Resize(int frames) => false;

    public void Start(RenderCallback render)
    {
        if (_render is not null || _stream is null) return;
        _render = render;
        Volatile.Write(ref _lastCallback, Stopwatch.GetTimestamp());
        SDL_ResumeAudioStreamDevice(_stream);
        if (_realDevice) RaiseDeviceThread();
    }

    /// <summary>SDL's device thread is put first in line from here, once its first callback has said which it is
    /// (asking the system takes a while, which the audio thread must not spend).</summary>
    void RaiseDeviceThread()
    {
        var waited = Stopwatch.StartNew();
        while (Volatile.Read(ref _deviceThread) == 0 && waited.Elapsed.TotalSeconds < 0.5) Thread.Sleep(2);
        int tid = Volatile.Read(ref _deviceThread);
        if (tid > 0) Priority = Threading.RealtimeScheduling.RaiseThread(tid);
        Threading.SoundLibraryThreads.Raise();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnDeviceCallback(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is SdlPlaybackStream self) self.Fill(stream, additionalAmount);
    }

    void Fill(SDL_AudioStream* stream, int bytes)
    {
        long now = Stopwatch.GetTimestamp();
        Volatile.Write(ref _lastCallback, now);
        var render = _render;
        if (render is null) return;
        if (_deviceThread == 0) Volatile.Write(ref _deviceThread, Threading.RealtimeScheduling.CurrentThreadId());
        int frames = bytes / 8;
        _detector.OnCallback(now, frames);
        while (frames > 0)
        {
            int n = Math.Min(frames, RenderBlockFrames);
            render(_buffer.AsSpan(0, n * 2));
            fixed (float* p = _buffer) SDL_PutAudioStreamData(stream, (IntPtr)p, n * 8);
            frames -= n;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static SDLBool OnSdlEvent(IntPtr userdata, SDL_Event* e)
    {
        if (e->type == (uint)SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED && !e->adevice.recording
            && GCHandle.FromIntPtr(userdata).Target is SdlPlaybackStream self
            && (e->adevice.which == self._device || Array.IndexOf(self._physical, e->adevice.which) >= 0))
            self._removed = true;
        return true;
    }

    /// <summary>Closes the stream; SDL returns once the callback has finished, so no thread renders into it after.</summary>
    public void Dispose()
    {
        if (_watching) SDL_RemoveEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(_self));
        _watching = false;
        if (_stream is not null) SDL_DestroyAudioStream(_stream);
        _stream = null;
        if (_self.IsAllocated) _self.Free();
    }
}
