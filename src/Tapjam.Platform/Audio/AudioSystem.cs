using Tapjam.Platform.Audio.Devices;
using Tapjam.Platform.Audio.Mixing;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.Audio;

/// <summary>The audio half of the platform: mixer, audio clock, output device, microphone, spectrum.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly Engine _engine;

    internal AudioSystem(Engine engine, IAudioOutput output, IMicrophoneDevice? microphone = null, IOutputTap? tap = null)
    {
        _engine = engine;
        Output = output;
        Mixer = new Mixer(output.SampleRate, engine.Log);
        Mixer.ClaimMainThread();
        Microphone = new Microphone(engine, microphone ?? new NoMicrophone());
        if (tap is not null) AttachTap(tap);
        output.Start(Mixer.Render);
    }

    /// <summary>A manual output for tests: <see cref="RenderManual"/> renders on demand.</summary>
    public static AudioSystem CreateManual(Engine engine, int rate, IMicrophoneDevice? mic = null)
        => new(engine, new ManualOutput(rate), mic);

    /// <summary>False for a render that records nothing (an export without a window): scenes then leave the
    /// microphone alone instead of looking for one.</summary>
    public bool RecordingWanted { get; set; } = true;

    internal IAudioOutput Output { get; }
    public Mixer Mixer { get; }
    public Microphone Microphone { get; }

    /// <summary>Output sample rate in Hz.</summary>
    public int SampleRate => Output.SampleRate;

    /// <summary>The audio clock: frames rendered / rate, in seconds. Monotonic; advances only with the output.</summary>
    public double Clock => Mixer.Clock;

    /// <summary>Fills <paramref name="into"/> (8192 values) with the magnitudes of the output spectrum (channel 0, Blackman-Harris).</summary>
    public void GetOutputSpectrum(Span<float> into) => Mixer.GetSpectrum(into);

    /// <summary>
    /// The audio-clock time at which a sound started for a press at <paramref name="pressWallTime"/> (its event's
    /// own time on the device clock) sounds: a fixed time after the press, so a tap sounds equally late wherever
    /// in the device's block it came and however busy the frame was; at once (the clock now) for a press with no
    /// device time (NaN: scripted) or while the device keeps no time.
    /// </summary>
    public double SoundTimeOfPress(double pressWallTime)
    {
        var timing = Mixer.Timing;
        double at = timing.ClockFor(pressWallTime, PressMargin);
        double now = Clock;
        if (double.IsNaN(at) || at < now) return now;
        // A schedule taken before the device stalled or was replaced can lie far ahead: never more than
        // a block and the margin past what has been rendered.
        return Math.Min(at, now + timing.LargestBlock / (double)SampleRate + PressMargin);
    }

    /// <summary>Time a press's handling may take and still have its sound placed exactly (see <see cref="SoundTimeOfPress"/>).</summary>
    public const double PressMargin = 0.0015;

    /// <summary>Renders frames on the manual output (tests).</summary>
    public void RenderManual(int frames, Span<float> into) => ((ManualOutput)Output).Render(frames, into);
    public void RenderManual(int frames) => ((ManualOutput)Output).Render(frames);

    /// <summary>Applies the audio thread's reports (voices that reached their end) at the start of a frame.</summary>
    internal void UpdateMainThread()
    {
        Mixer.ClaimMainThread();
        Output.Maintain();
        Mixer.DrainEvents();
        Microphone.Update();
    }

    IOutputTap? _tap;

    /// <summary>Sends a copy of everything played to <paramref name="tap"/>; a disposable tap is closed with the system.</summary>
    public void AttachTap(IOutputTap tap)
    {
        _tap = tap;
        Mixer.Tap = tap;
    }

    /// <summary>Writing the attached WAV file failed (known once the system is disposed).</summary>
    public bool TapFailed { get; private set; }

    bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Output.Dispose();
        Mixer.Tap = null;
        if (_tap is WavFileTap wav)
        {
            wav.Dispose();
            if (wav.DroppedFrames > 0) _engine.Log.Write($"Audio: {wav.DroppedFrames} frames could not be written to {wav.Path}");
            if (wav.Error is not null)
            {
                TapFailed = true;
                _engine.Log.Write($"Audio: writing {wav.Path} failed: {wav.Error}");
            }
        }
        else (_tap as IDisposable)?.Dispose();
        Microphone.Dispose();
    }
}
