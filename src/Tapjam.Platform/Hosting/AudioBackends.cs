using System.Diagnostics;
using System.Globalization;
using Tapjam.Platform.Audio.Devices;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Core;
using Tapjam.Platform.Pulse;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;

namespace Tapjam.Platform.Hosting;

/// <summary>
/// Chooses the audio backends at run time (the one place that knows both SDL and Tapjam's own PulseAudio
/// code): a sound device behind the supervisor, the microphone, the `--audio-out` file.
/// </summary>
public static class AudioBackends
{
    /// <summary>Preference key of the device buffer the output moved to (frames, as text).</summary>
    public const string LearnedBufferKey = "audioBuffer";
    /// <summary>Preference key of the output chosen by hand: "own" (Tapjam's own PulseAudio stream) or "sdl".</summary>
    public const string OutputKey = "audioOutput";

    /// <summary>The mixer's rate. The device is opened at it (a PipeWire graph runs at it), so it is known before any server answers.</summary>
    public const int Rate = DeviceSupervisor.DefaultRate;

    /// <summary>
    /// The real program's audio: the default playback device (found on a worker, while a silent real-time
    /// output keeps the clock), the default recording device (or the generated test tone), and the `--audio-out` file.
    /// </summary>
    public static AudioSystem CreateDefault(Engine engine, AudioBackendOptions options)
    {
        var log = engine.Log;
        Threading.RealtimeWatchdog.Log = log.Write;
        // An unpinned buffer starts at the size this machine moved to the last time; it is a starting point,
        // validated by the supervisor (a size that plays nothing falls back to the default).
        int ask = options.BlockFrames;
        bool remembered = false;
        if (!options.PinBuffer && int.TryParse(engine.Prefs.GetString(LearnedBufferKey).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var stored)
            && Array.IndexOf(BufferPolicy.Steps, stored) >= 0 && stored != ask)
        {
            ask = stored;
            remembered = true;
        }
        string? pinnedBy = options.PinBuffer ? "--audio-buffer" : null;
        // SDL lets its environment variable win over the size asked of it: the size is then fixed, whichever output plays.
        if (int.TryParse(Environment.GetEnvironmentVariable("SDL_AUDIO_DEVICE_SAMPLE_FRAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out var envFrames)
            && envFrames is >= 16 and <= 8192)
        {
            ask = envFrames;
            remembered = false;
            pinnedBy = "SDL_AUDIO_DEVICE_SAMPLE_FRAMES";
        }
        bool own = ChooseOwn(options.Output ?? engine.Prefs.GetString(OutputKey), options.Output is not null, log);

        IMicrophoneDevice mic;
        DeferredMicrophone? deferredMic = null;
        if (options.FakeMicrophone) mic = new FakeMicrophone { Generator = new TestTone(440, 0.25f).Next };
        else mic = deferredMic = new DeferredMicrophone();

        bool micFound = false;
        (IAudioTransport?, string) Connect()
        {
            var sdl = SdlAudioTransport.TryCreate(out var error);
            if (deferredMic is not null && !micFound)
            {
                micFound = true;
                var sdlMic = SdlMicrophone.TryCreate(out var micError, PulseCapture.Available ? OpenPulseCapture : null);
                if (sdlMic is null) log.Write($"Microphone: recording is not available ({micError})");
                else deferredMic.Set(sdlMic);
            }
            if (sdl is null) return (null, error);
            // Where SDL plays through PulseAudio (PipeWire's pulse server included), the mixer writes to the server
            // itself, on a steady cadence. Where SDL talks to PipeWire natively it keeps SDL's output, which a
            // PipeWire graph serves with less delay than its pulse server does.
            if (own && options.OwnPulseOutput && PulseTransport.Available && sdl.Driver == "pulseaudio")
            {
                sdl.Dispose();
                return (new PulseTransport(), "");
            }
            if (sdl.Driver == "pulseaudio" && PulseTransport.Available)
                sdl.OnPipeWirePulseServer = PulsePlayback.ServerIsPipeWire(out _) == true;
            return (sdl, "");
        }

        var output = new DeviceSupervisor(log, Connect, Rate, ask, pinnedBy, remembered);
        output.BufferGrown = frames => engine.Prefs.SetString(LearnedBufferKey, frames.ToString(CultureInfo.InvariantCulture));

        // The tap is in place before the output starts, so the file holds the first block too.
        WavFileTap? tap = null;
        if (!string.IsNullOrEmpty(options.AudioOutPath))
        {
            tap = WavFileTap.Open(options.AudioOutPath, output.SampleRate, out var tapError);
            if (tap is null) log.Write($"Audio: cannot write the --audio-out file {options.AudioOutPath}: {tapError}");
        }
        return new AudioSystem(engine, output, mic, tap);
    }

    static (ICaptureReader?, string) OpenPulseCapture(int rate) => (PulseCapture.Open(rate, out var error), error);

    /// <summary>"own" (the default) or "sdl", from the option or the preference; anything else is said and taken as "own".</summary>
    static bool ChooseOwn(string choice, bool fromOption, DebugLog log)
    {
        var c = choice.Trim().Trim('"').ToLowerInvariant();
        if (c is "" or "own") return true;
        if (c == "sdl")
        {
            log.Write($"Audio: SDL's output is used, as {(fromOption ? "--audio-output" : $"the preference \"{OutputKey}\"")} asks");
            return false;
        }
        log.Write($"Audio: the preference \"{OutputKey}\" holds \"{choice.Trim()}\", which is neither \"own\" nor \"sdl\"; Tapjam's own output is used");
        return true;
    }

    /// <summary>A sine at a steady level, produced at the pace of the wall clock: the fake microphone's voice.</summary>
    sealed class TestTone(double frequency, float amplitude)
    {
        readonly Stopwatch _clock = Stopwatch.StartNew();
        long _produced;
        double _phase;

        public float[] Next(int rate)
        {
            long due = (long)(_clock.Elapsed.TotalSeconds * rate);
            if (due - _produced > rate / 4) _produced = due; // nothing was heard while the device was closed: the tone goes on from now
            int n = (int)Math.Clamp(due - _produced, 0, rate);
            _produced = Math.Max(_produced + n, due - rate);
            var x = new float[n];
            double inc = 2 * Math.PI * frequency / rate;
            for (int i = 0; i < n; i++)
            {
                x[i] = amplitude * (float)Math.Sin(_phase);
                _phase += inc;
            }
            _phase %= 2 * Math.PI;
            return x;
        }
    }
}
