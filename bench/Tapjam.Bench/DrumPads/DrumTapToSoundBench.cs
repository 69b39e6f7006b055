using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Tapjam.Assets;
using Tapjam.Pads;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Scenes;

namespace Tapjam.Bench.DrumPads;

/// <summary>
/// Tap-to-sound in play mode on the SDL audio path: from a finger going down on a pad (the frame that
/// handles it) to the mixer rendering the pad's first samples for the device, against a bare voice start.
/// The device plays a rendered block after the one it is playing, so the time to the speaker is this
/// figure plus one device buffer (printed at start). Runs on SDL's default driver (set SDL_AUDIO_DRIVER=dummy
/// on a machine without a sound card).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 60, invocationCount: 1)]
public class DrumTapToSoundBench
{
    Engine _engine = null!;
    SoundSeen _seen = null!;
    System.Numerics.Vector2 _pad;
    long _finger = 1;
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        if (Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") is null) Environment.SetEnvironmentVariable("SDL_AUDIO_DRIVER", "dummy");
        _dir = Path.Combine(Path.GetTempPath(), "tapjam-tap2sound-" + Guid.NewGuid().ToString("N"));
        _engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = AppScenes.All,
            Paths = DataPaths.Resolve(_dir),
            Assets = BuiltInAssets.Shared,
            LogToStderr = false,
            Audio = e => AudioBackends.CreateDefault(e, new AudioBackendOptions()),
        });
        _seen = new SoundSeen();
        _engine.Audio.Mixer.Tap = _seen;
        _engine.Scenes.LoadNow(2);
        _engine.Frame(1 / 60.0);
        _pad = _engine.Scenes.Current!.Find("SampleButton0")!.Rect.ScreenRect.Center;
        var o = _engine.Audio.Output;
        Console.WriteLine($"// Device {o.DeviceName}: {o.SampleRate} Hz, {o.BlockFrames}-frame buffer = {1000.0 * o.BlockFrames / o.SampleRate:F2} ms");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    [IterationSetup]
    public void Quiet()
    {
        SampleManager.Instance!.StopAll();
        _engine.Frame(1 / 60.0);
        _seen.WaitForSilence();
    }

    [Benchmark(Baseline = true)]
    public void VoiceStart()
    {
        _seen.Arm();
        SampleManager.Instance!.soundSources[0].PlayScheduled(_engine.Audio.Clock);
        _seen.WaitForSound();
    }

    [Benchmark]
    public void PadPress()
    {
        _seen.Arm();
        long id = _finger++;
        _engine.Input.FingerDown(id, _pad.X, _pad.Y);
        _engine.Frame(1 / 60.0);
        _seen.WaitForSound();
        _engine.Input.FingerUp(id, _pad.X, _pad.Y);
        _engine.Frame(1 / 60.0);
    }

    /// <summary>Watches the blocks the mixer renders (audio thread) for the first one with sound in it.</summary>
    sealed class SoundSeen : IOutputTap
    {
        volatile bool _armed, _sound;
        volatile int _silentBlocks;

        public void Write(ReadOnlySpan<float> stereo)
        {
            bool any = false;
            for (int i = 0; i < stereo.Length; i++) if (stereo[i] != 0) { any = true; break; }
            _silentBlocks = any ? 0 : _silentBlocks + 1;
            if (_armed && any) { _sound = true; _armed = false; }
        }

        public void Arm() { _sound = false; _armed = true; }

        public void WaitForSound()
        {
            var sw = Stopwatch.StartNew();
            while (!_sound && sw.ElapsedMilliseconds < 2000) Thread.SpinWait(20);
        }

        public void WaitForSilence()
        {
            var sw = Stopwatch.StartNew();
            while (_silentBlocks < 4 && sw.ElapsedMilliseconds < 2000) Thread.Sleep(1);
        }
    }
}
