using System.Diagnostics;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Pulse;

namespace Tapjam.Platform.Sdl;

/// <summary>Chooses the audio backends at run time: SDL playback and recording, or the silent real-time output.</summary>
public static class AudioBackends
{
    /// <summary>Preference key of the device buffer the output grew to (frames, as text).</summary>
    public const string LearnedBufferKey = "audioBuffer";

    /// <summary>
    /// The real program's audio: the default SDL playback device (a silent real-time output when there
    /// is none), the default SDL recording device (or the generated test tone), and the `--audio-out` file.
    /// </summary>
    public static AudioSystem CreateDefault(Engine engine, AudioBackendOptions options)
    {
        var log = engine.Log;
        IAudioOutput output;
        // An unpinned buffer starts at the size this machine needed the last time, so it does not crackle
        // at every start while it finds it again.
        int ask = options.BlockFrames;
        bool learned = false;
        if (!options.PinBuffer && int.TryParse(engine.Prefs.GetString(LearnedBufferKey).Trim(), out var stored)
            && Array.IndexOf(SdlAudioOutput.BufferSteps, stored) >= 0 && stored > ask)
        {
            ask = stored;
            learned = true;
        }
        string? pinnedBy = options.PinBuffer ? "--audio-buffer" : null;
        string error = "";
        // SDL audio is held while the devices are chosen: asking which driver it runs does not start and stop
        // it once more before the output and the microphone take it up.
        bool sdlUp = SdlAudioSubsystem.Acquire(out _);
        // Where SDL plays through PulseAudio (PipeWire's pulse server included), the output writes to the
        // server itself, on a steady cadence.
        bool ownPulse = options.OwnPulseOutput && sdlUp && PulseOutput.Available && SDL.SDL3.SDL_GetCurrentAudioDriver() == "pulseaudio";
        IDeviceOutput? device = ownPulse ? PulseOutput.TryOpen(log, ask, out error, pinnedBy, learned) : null;
        device ??= SdlAudioOutput.TryOpen(log, ask, out error, pinnedBy, learned);
        if (device is not null)
        {
            device.BufferGrown = frames => engine.Prefs.SetString(LearnedBufferKey, frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            output = device;
        }
        else
        {
            log.Write($"Audio: no output device could be opened ({error}); continuing on a silent output");
            output = new SilentOutput(48000, Math.Clamp(options.BlockFrames, 16, 256));
        }

        IMicrophoneDevice mic;
        if (options.FakeMicrophone) mic = new FakeMicrophone { Generator = new TestTone(440, 0.25f).Next };
        else
        {
            var sdlMic = SdlMicrophone.TryCreate(out var micError);
            if (sdlMic is null) log.Write($"Microphone: recording is not available ({micError})");
            mic = (IMicrophoneDevice?)sdlMic ?? new NoMicrophone();
        }
        if (sdlUp) SdlAudioSubsystem.Release();

        // The tap is in place before the output starts, so the file holds the first block too.
        WavFileTap? tap = null;
        if (!string.IsNullOrEmpty(options.AudioOutPath))
        {
            tap = WavFileTap.Open(options.AudioOutPath, output.SampleRate, out var tapError);
            if (tap is null) log.Write($"Audio: cannot write the --audio-out file {options.AudioOutPath}: {tapError}");
        }
        return new AudioSystem(engine, output, mic, tap);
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
