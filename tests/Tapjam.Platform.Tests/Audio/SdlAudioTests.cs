/*
 * Runs the engine against SDL's real audio code, using its dummy driver or a driver name that does
 * not exist, so no sound hardware is needed. Each test picks the driver first, since that choice
 * must be in place before an engine or microphone starts SDL audio. The engine tests then build an
 * engine over a private temp folder and pump frames until the log, the clock or the device shows
 * the expected state. Output runs in real time, so the waits are bounded by wall time and the
 * asserts after them decide the result.
 */
using System.Diagnostics;
using SDL;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using static SDL.SDL3;

namespace Tapjam.Platform.Tests.Audio;

/// <summary>SDL keeps process-wide state: these run one at a time.</summary>
[CollectionDefinition("SDL audio", DisableParallelization = true)]
public class SdlAudioCollection { }

[Collection("SDL audio")]
public class SdlAudioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own folder. It is created
    /// only when an engine is built.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-sdl-audio-" + Guid.NewGuid().ToString("N"));

    sealed class Empty : ISceneBuilder
    {
        public string Name => "empty";
        public void Build(Scene scene) { }
    }

    /// <summary>
    /// The hint holds for the whole process and SDL reads it when its audio subsystem starts, so a
    /// call after the engine is built comes too late for that engine.
    /// </summary>
    static void UseDriver(string driver)
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, driver);
    }

    /// <summary>
    /// Loads the empty scene at once, because tests that play a voice create its object in the
    /// current scene.
    /// </summary>
    Engine NewEngine(AudioBackendOptions options)
    {
        Directory.CreateDirectory(_dir);
        var e = EngineBuilder.Build(new EngineOptions
        {
            Scenes = [new Empty()],
            Paths = DataPaths.Resolve(_dir),
            LogToStderr = false,
            Audio = en => AudioBackends.CreateDefault(en, options),
        });
        e.Scenes.LoadNow(0);
        return e;
    }

    /// <summary>
    /// Pumps frames until the condition holds or the time is up, and returns the same way in both
    /// cases, so callers assert the condition again afterwards. The sleep leaves time to the audio
    /// and worker threads; the 1/60 s step is nominal and does not measure the time really spent.
    /// </summary>
    static void RunFor(Engine e, double seconds, Func<bool>? until = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds && !(until?.Invoke() ?? false))
        {
            e.Frame(1 / 60.0);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_dummy_device_drives_the_clock_and_the_audio_out_file_holds_what_was_played()
    {
        UseDriver("dummy");
        var wavPath = Path.Combine(_dir, "out", "take.wav");
        double start;
        long startFrame;
        int rate;
        // The engine is disposed at the end of this block, before the WAV is read back.
        using (var e = NewEngine(new AudioBackendOptions { AudioOutPath = wavPath }))
        {
            var output = Assert.IsType<DeviceSupervisor>(e.Audio.Output);
            RunFor(e, 5, () => output.OnDevice);
            Assert.Contains(e.Log.Lines, l => l.StartsWith("Audio: output device \"", StringComparison.Ordinal) && l.Contains("Hz") && l.Contains("-frame buffer granted (128 asked)"));
            Assert.True(e.Audio.Output.BlockFrames > 0);
            rate = e.Audio.SampleRate;
            RunFor(e, 5, () => e.Audio.Clock > 0.1);
            Assert.True(e.Audio.Clock > 0.1, "the clock does not run");

            // Made at the device's own rate, so that clip frames and output frames match one to
            // one: at 48000 Hz the clip is 4800 frames.
            var clip = Clip.Create("dc", rate / 10, 1, rate, false);
            var ones = new float[rate / 10];
            Array.Fill(ones, 0.5f);
            clip.SetData(ones);
            var v = e.Scenes.Current!.CreateObject("v").Add<Voice>();
            v.Clip = clip;
            // The 0.2 s of lead keeps the start ahead of the blocks being mixed while the command
            // is on its way, which the exact-frame check below depends on.
            start = e.Audio.Clock + 0.2;
            startFrame = e.Audio.Mixer.FrameAt(start);
            v.PlayScheduled(start);
            RunFor(e, 5, () => e.Audio.Clock > start + 0.3);
            Assert.False(v.IsPlaying);
        }

        // The file holds every frame played, and the hit sits on its exact sample.
        var decoded = WavDecoder.Decode(File.ReadAllBytes(wavPath), "take", out var error);
        Assert.True(decoded is not null, error);
        Assert.Equal(2, decoded!.Channels);
        Assert.Equal(rate, decoded.Rate);
        var x = new float[decoded.Frames * 2];
        decoded.GetData(x);
        int first = -1;
        // Samples are interleaved stereo, so 2 * i is the left channel of frame i; 0.25 is half
        // the clip's level and separates it from silence.
        for (int i = 0; i < decoded.Frames; i++) if (x[2 * i] > 0.25f) { first = i; break; }
        Assert.Equal(startFrame, first);
        int count = 0;
        for (int i = 0; i < decoded.Frames; i++) if (x[2 * i] > 0.25f) count++;
        // An equal count shows that no frame of the clip was dropped or doubled on its way to the
        // file.
        Assert.Equal(rate / 10, count);
    }

    [Fact]
    public void Without_any_audio_device_the_program_goes_on_with_a_silent_real_time_output()
    {
        UseDriver("no-such-driver");
        try
        {
            using var e = NewEngine(new AudioBackendOptions());
            var output = Assert.IsType<DeviceSupervisor>(e.Audio.Output);
            RunFor(e, 5, () => e.Log.Lines.Any(l => l.StartsWith("Audio: no output device could be opened (", StringComparison.Ordinal)));
            Assert.False(output.OnDevice);
            Assert.Single(e.Log.Lines, l => l.StartsWith("Audio: no output device could be opened (", StringComparison.Ordinal));
            var sw = Stopwatch.StartNew();
            RunFor(e, 5, () => e.Audio.Clock > 0.3);
            // Real time: the clock keeps pace with the wall clock.
            Assert.InRange(e.Audio.Clock, 0.3, sw.Elapsed.TotalSeconds + 0.05);
        }
        finally
        {
            // Puts a working driver name back even when an assert fails, as the hint outlives this
            // test.
            UseDriver("dummy");
        }
    }

    [Fact]
    public void A_lost_device_is_reopened_and_the_clock_keeps_running()
    {
        UseDriver("dummy");
        using var e = NewEngine(new AudioBackendOptions());
        var output = Assert.IsType<DeviceSupervisor>(e.Audio.Output);
        RunFor(e, 5, () => output.OnDevice && e.Audio.Clock > 0.05);
        double before = e.Audio.Clock;
        output.SimulateDeviceLoss();
        // The reopening runs on a worker: frames go on meanwhile.
        RunFor(e, 10, () => e.Log.Lines.Any(l => l.StartsWith("Audio: the output device was removed; now playing on", StringComparison.Ordinal)));
        Assert.Single(e.Log.Lines, l => l.StartsWith("Audio: the output device was removed; now playing on", StringComparison.Ordinal));
        Assert.Equal(1, output.Restarts);
        RunFor(e, 5, () => e.Audio.Clock > before + 0.1);
        Assert.True(e.Audio.Clock > before + 0.1);
        Assert.True(output.OnDevice);
    }

    [Fact]
    public void When_no_device_can_be_reopened_a_silent_output_keeps_the_clock_and_the_voices_going()
    {
        UseDriver("dummy");
        using var e = NewEngine(new AudioBackendOptions());
        var output = Assert.IsType<DeviceSupervisor>(e.Audio.Output);
        RunFor(e, 5, () => output.OnDevice && e.Audio.Clock > 0.05);
        // No samples are set, since only the clip's length matters here: a fifth of the rate is
        // 0.2 s.
        var clip = Clip.Create("dc", e.Audio.SampleRate / 5, 1, e.Audio.SampleRate, false);
        var v = e.Scenes.Current!.CreateObject("v").Add<Voice>();
        v.Clip = clip;
        // Set before the loss, because reopening may start on a worker as soon as the device is
        // gone.
        output.FailReopen = true;
        output.SimulateDeviceLoss();
        RunFor(e, 10, () => e.Log.Lines.Any(l => l.Contains("continuing on a silent output")));
        Assert.False(output.OnDevice);
        Assert.Single(e.Log.Lines, l => l.StartsWith("Audio: the output device was removed and none can be opened (", StringComparison.Ordinal) && l.EndsWith("); continuing on a silent output", StringComparison.Ordinal));
        // Read after the fallback was logged, so the progress measured below is made on the silent
        // output alone.
        double before = e.Audio.Clock;
        v.Play();
        RunFor(e, 5, () => e.Audio.Clock > before + 0.3 && !v.IsPlaying);
        Assert.True(e.Audio.Clock > before + 0.3, "the clock stopped");
        Assert.False(v.IsPlaying);   // the 0.2 s clip played to its end on the silent output
    }

    [Fact]
    public void The_fake_microphone_option_records_its_tone_into_a_looping_clip()
    {
        UseDriver("dummy");
        using var e = NewEngine(new AudioBackendOptions { FakeMicrophone = true });
        var mic = e.Audio.Microphone;
        Assert.Single(mic.Devices);
        var clip = mic.Start(true, 1, 44100);
        Assert.NotNull(clip);
        // Waiting past 8000 frames, about 0.18 s at 44100 Hz, means the stretch read below from
        // the start of the clip has been recorded.
        RunFor(e, 5, () => mic.GetPosition() > 8000);
        Assert.True(mic.GetPosition() > 8000);
        var x = new float[8000];
        clip!.GetData(x);
        Assert.InRange(x.Max(), 0.2f, 0.3f);
        mic.End();
        Assert.False(mic.IsRecording);
    }

    [Fact]
    public void The_sdl_microphone_without_recording_devices_reports_none_and_refuses_to_open()
    {
        UseDriver("dummy");
        using var mic = SdlMicrophone.TryCreate(out var error);
        Assert.True(mic is not null, error);
        // The dummy driver has no recording device; opening the default one fails with SDL's reason.
        if (mic!.Devices.Count == 0)
        {
            Assert.False(mic.Open(44100, out var why));
            Assert.NotEmpty(why);
        }
        Assert.Equal(0, mic.Read(new float[16]));
    }

    public void Dispose()
    {
        // The folder may be missing or still in use, and a failed clean-up must not fail the test.
        try { Directory.Delete(_dir, true); } catch { }
    }
}
