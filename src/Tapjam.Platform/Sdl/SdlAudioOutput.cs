using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tapjam.Platform.Audio;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>
/// The mixer on an SDL3 playback stream of the default device, 32-bit float stereo at the device's own
/// rate, pulled by SDL's audio thread in small blocks.
/// The device buffer starts small and grows (128, 256, 512, 1024 frames and on) when the device drops out,
/// unless a size was pinned. When the device goes away (SDL reports it removed, or a stream that played
/// steadily stops asking for data) the output reopens the default device at the same rate, and failing
/// that goes on with a silent real-time output, so the audio clock never stops, and keeps looking for a
/// sound server to come back. Every reopen runs on a worker thread: a frame never waits for a device.
/// </summary>
public sealed unsafe class SdlAudioOutput : IDeviceOutput
{
    /// <summary>The buffer sizes an unpinned output steps through.
    /// A loaded machine on a sound server whose sink runs a 20 ms clock needed 2048 (32 ms granted) to play
    /// without dropouts; 1024 still dropped out a few times a second.</summary>
    public static readonly int[] BufferSteps = [128, 256, 512, 1024, 2048, 4096];

    /// <summary>Quiet time after which a stream that played steadily counts as failed. An idle PulseAudio
    /// null sink wakes only every 2 s, so less than that would tear down streams that merely wait.</summary>
    const double FirstStallSeconds = 2.5;
    const double LongestStallSeconds = 40;
    /// <summary>A stream counts as playing steadily once it has taken this much audio.</summary>
    const double SteadySeconds = 0.5;
    const double FirstRetrySeconds = 1, LongestRetrySeconds = 5;
    /// <summary>Mixer blocks stay small so commands reach the audio thread quickly whatever the buffer.</summary>
    const int RenderBlockFrames = 256;

    readonly DebugLog _log;
    readonly string? _pinnedBy;
    readonly float[] _buffer;
    readonly DropoutDetector _detector;
    GCHandle _self;
    bool _watching;
    bool _disposed;
    RenderCallback? _render;

    // Owned by whoever holds the device: the main thread, or the worker while _work runs.
    SDL_AudioStream* _stream;
    SDL_AudioDeviceID _device;
    SDL_AudioDeviceID[] _physical = [];
    SilentOutput? _silent;
    int _askFrames;
    Task? _work;

    // Main thread only.
    double _stallSeconds = FirstStallSeconds;
    double _retryDelay = FirstRetrySeconds;
    long _retryAt;
    readonly DropoutWindow _window = new();

    // Written on the audio thread (or SDL's event thread), read elsewhere.
    long _lastCallback;
    volatile bool _deviceRemoved;

    SdlAudioOutput(DebugLog log, int askFrames, string? pinnedBy, int rate)
    {
        _log = log;
        _askFrames = askFrames;
        _pinnedBy = pinnedBy;
        SampleRate = rate;
        BlockFrames = askFrames;
        _detector = new DropoutDetector(rate, Stopwatch.Frequency, SteadySeconds);
        _buffer = GC.AllocateArray<float>(RenderBlockFrames * 2, pinned: true);
        _self = GCHandle.Alloc(this);
    }

    public string DeviceName { get; private set; } = "";
    public int SampleRate { get; }
    public int BlockFrames { get; private set; }
    /// <summary>The frames asked of SDL for the current stream.</summary>
    public int AskedFrames => _askFrames;
    /// <summary>True when the buffer size was fixed by an option or SDL_AUDIO_DEVICE_SAMPLE_FRAMES.</summary>
    public bool Pinned => _pinnedBy is not null;

    /// <summary>SDL's dummy and disk drivers stand in for a device in tests: their callbacks keep no device's
    /// time (the dummy one runs ahead of the clock in bursts), so gaps between them are no dropouts anyone
    /// hears, and the buffer is not grown for them.</summary>
    static bool HasRealDevice => SDL_GetCurrentAudioDriver() is not ("dummy" or "disk");

    /// <summary>True while the mixer plays through an SDL device (false on the silent output or while reopening).</summary>
    public bool OnDevice => _stream is not null && _silent is null && _work is null;

    /// <summary>Streams torn down and opened again because the device was lost or stalled (not buffer steps).</summary>
    public int Restarts { get; private set; }

    /// <summary>Main thread: told the size asked for each time the buffer grows, so the next start can begin there.</summary>
    public Action<int>? BufferGrown { get; set; }

    /// <summary>Dropouts noticed on the current stream.</summary>
    public int Dropouts => _detector.Dropouts;

    /// <summary>
    /// Opens the default playback device; null (with the reason) when SDL has no audio or no device.
    /// <paramref name="pinnedBy"/> names what fixed the size (the buffer then never grows). Logs the
    /// device, its rate, the buffer asked for and the one SDL granted.
    /// </summary>
    public static SdlAudioOutput? TryOpen(DebugLog log, int askFrames, out string error, string? pinnedBy = null, bool learned = false)
    {
        askFrames = Math.Clamp(askFrames, 16, 8192);
        // SDL lets the environment variable win over the hint we set, so what was asked is its value.
        var fromEnvironment = Environment.GetEnvironmentVariable("SDL_AUDIO_DEVICE_SAMPLE_FRAMES");
        if (int.TryParse(fromEnvironment, NumberStyles.None, CultureInfo.InvariantCulture, out var envFrames) && envFrames > 0)
        {
            askFrames = envFrames;
            pinnedBy = "SDL_AUDIO_DEVICE_SAMPLE_FRAMES";
        }
        if (!SdlAudioSubsystem.Acquire(out error)) return null;
        SDL_AudioSpec native;
        int nativeFrames;
        int rate = 48000;
        if (SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &native, &nativeFrames) && native.freq > 0)
            rate = native.freq;
        var output = new SdlAudioOutput(log, askFrames, pinnedBy, rate);
        if (!output.OpenStream(askFrames, out error))
        {
            output._self.Free();
            SdlAudioSubsystem.Release();
            return null;
        }
        output._watching = SDL_AddEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(output._self));
        string how = pinnedBy is not null ? $" by {pinnedBy}"
                   : learned ? ", the size that played without dropouts last time; it grows if the device drops out"
                   : "; it grows if the device drops out";
        log.Write($"Audio: output device \"{output.DeviceName}\" (driver {SDL_GetCurrentAudioDriver()}), {output.SampleRate} Hz, " +
                  $"{output.BlockFrames}-frame buffer granted ({askFrames} asked){how}");
        return output;
    }

    /// <summary>Opens a paused stream on the default device. Called while no stream exists, so no callback runs.</summary>
    bool OpenStream(int askFrames, out string error)
    {
        error = "";
        if (FailReopen && _render is not null)
        {
            error = "the device cannot be reopened";
            return false;
        }
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = SampleRate };
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, askFrames.ToString(CultureInfo.InvariantCulture));
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, &OnDeviceCallback, GCHandle.ToIntPtr(_self));
        if (stream is null)
        {
            error = SDL_GetError() ?? "";
            if (error.Length == 0) error = "unknown SDL error";
            return false;
        }
        _askFrames = askFrames;
        _device = SDL_GetAudioStreamDevice(stream);
        SDL_AudioSpec got;
        int frames;
        BlockFrames = SDL_GetAudioDeviceFormat(_device, &got, &frames) && frames > 0 ? frames : askFrames;
        DeviceName = SDL_GetAudioDeviceName(_device) ?? "default";
        _physical = PhysicalDevicesNamed(DeviceName);
        _detector.Reset(BlockFrames);
        Volatile.Write(ref _lastCallback, Stopwatch.GetTimestamp());
        _deviceRemoved = false;
        _stream = stream;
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

    public void Start(RenderCallback render)
    {
        _render = render;
        _window.Restart();
        Volatile.Write(ref _lastCallback, Stopwatch.GetTimestamp());
        if (_stream is not null) SDL_ResumeAudioStreamDevice(_stream);
        else _silent?.Start(render);
    }

    /// <summary>
    /// Main thread, once a frame: notices a lost device, a stalled stream or dropouts and hands the
    /// reopening to a worker. Never waits for the device itself.
    /// </summary>
    public void Maintain()
    {
        if (_disposed || _render is null) return;
        if (_work is not null)
        {
            if (!_work.IsCompleted) return;
            _work = null;
        }
        long now = Stopwatch.GetTimestamp();
        if (_silent is not null)
        {
            // Fallen back to silence: look for a device again now and then.
            if (now < _retryAt) return;
            _retryDelay = Math.Min(_retryDelay * 2, LongestRetrySeconds);
            Run(Recover);
            return;
        }
        if (_stream is null) return;

        if (_deviceRemoved)
        {
            Restarts++;
            Run(() => Replace("was removed"));
            return;
        }
        double quiet = Stopwatch.GetElapsedTime(Volatile.Read(ref _lastCallback)).TotalSeconds;
        if (_detector.Steady && quiet >= _stallSeconds)
        {
            // A device that stalls once may stall again: wait longer before the next restart.
            _stallSeconds = Math.Min(_stallSeconds * 2, LongestStallSeconds);
            Restarts++;
            Run(() => Replace($"stopped playing for {quiet:F1} s"));
            return;
        }
        CheckDropouts(now);
    }

    void CheckDropouts(long now)
    {
        int dropouts = _detector.Dropouts;
        int recent = _window.Due(now, dropouts, out double windowSeconds);
        if (recent == 0 || Pinned || !HasRealDevice) return;
        double longest = _detector.TakeLongestGap();
        int next = DropoutDetector.NextBuffer(BufferSteps, _askFrames, BlockFrames, longest);
        if (next == 0) return;
        _log.Write($"Audio: {recent} dropouts in {windowSeconds:F1} s on the {BlockFrames}-frame buffer ({_askFrames} asked), " +
                   $"callbacks up to {longest * 1000 / SampleRate:F1} ms apart; asking for {next} frames");
        _window.Restart();
        BufferGrown?.Invoke(next);
        Run(() => Resize(next));
    }

    void Run(Action job) => _work = DeviceJobs.Run(_log, job);

    // --- worker jobs: each runs while no other touches the stream ---

    void CloseStream()
    {
        if (_stream is not null) SDL_DestroyAudioStream(_stream);   // returns once the callback has finished
        _stream = null;
    }

    void Resume()
    {
        _window.Restart();
        SDL_ResumeAudioStreamDevice(_stream);
    }

    void Resize(int frames)
    {
        int before = _askFrames;
        CloseStream();
        if (OpenStream(frames, out var error) || OpenStream(before, out error)) Resume();
        else FallBackToSilence("could not be opened again with a larger buffer", error);
    }

    /// <summary>
    /// A lost or stalled device: SDL audio starts afresh before the default device is opened again. When a
    /// sound server dies SDL keeps a stand-in device that takes the audio at its pace and plays nothing, and
    /// it cannot connect to a server again; a fresh start finds the new default, or finds none.
    /// </summary>
    void Replace(string why)
    {
        CloseStream();
        if (RestartSdlAudio(out var error) && OpenStream(_askFrames, out error))
        {
            _log.Write($"Audio: the output device {why}; now playing on \"{DeviceName}\" at {SampleRate} Hz");
            Resume();
            return;
        }
        FallBackToSilence(why, error);
    }

    bool RestartSdlAudio(out string error)
    {
        if (!SdlAudioSubsystem.Restart(out error)) return false;
        // Stopping SDL audio may have stopped its event system too, and the removal watch with it.
        if (_watching) SDL_RemoveEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(_self));
        _watching = SDL_AddEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(_self));
        return true;
    }

    void FallBackToSilence(string why, string error)
    {
        _log.Write($"Audio: the output device {why} and none can be opened ({error}); continuing on a silent output");
        DeviceName = "silent output";
        _retryDelay = FirstRetrySeconds;
        _retryAt = Stopwatch.GetTimestamp() + (long)(_retryDelay * Stopwatch.Frequency);
        _silent = new SilentOutput(SampleRate, Math.Min(BlockFrames, RenderBlockFrames));
        _silent.Start(_render!);
    }

    /// <summary>On the silent output: tries a fresh start of SDL audio and the default device.</summary>
    void Recover()
    {
        _retryAt = Stopwatch.GetTimestamp() + (long)(_retryDelay * Stopwatch.Frequency);
        if (FailReopen || !RestartSdlAudio(out _) || !OpenStream(_askFrames, out _)) return;
        _silent!.Dispose();   // its thread has rendered its last block when this returns
        _silent = null;
        _log.Write($"Audio: a sound device is there again; now playing on \"{DeviceName}\" (driver {SDL_GetCurrentAudioDriver()}) " +
                   $"at {SampleRate} Hz, {BlockFrames}-frame buffer granted ({_askFrames} asked)");
        _stallSeconds = FirstStallSeconds;
        Resume();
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
        long now = Stopwatch.GetTimestamp();
        Volatile.Write(ref _lastCallback, now);
        int frames = bytes / 8;
        var render = _render;
        if (render is null) return;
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
            && GCHandle.FromIntPtr(userdata).Target is SdlAudioOutput self
            && (e->adevice.which == self._device || Array.IndexOf(self._physical, e->adevice.which) >= 0))
            self._deviceRemoved = true;
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _work?.Wait(); } catch (AggregateException) { }
        if (_watching) SDL_RemoveEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(_self));
        CloseStream();
        _silent?.Dispose();
        _self.Free();
        SdlAudioSubsystem.Release();
    }
}
