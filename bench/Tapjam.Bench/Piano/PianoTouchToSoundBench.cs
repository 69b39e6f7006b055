using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Tapjam.Assets;
using Tapjam.Piano;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Scenes;

namespace Tapjam.Bench.Piano;

/// <summary>
/// Touch to sound on the SDL path: from a finger landing on a key, through the frame that reads it, to
/// the first block the SDL device callback takes with the note in it. Each measurement is one touch;
/// the frame itself runs right after the event, so add the wait for the next frame (up to one frame).
/// Runs on the dummy SDL audio driver unless SDL_AUDIO_DRIVER names another; side by side for the
/// program's device buffer of 256 frames and a buffer of half that.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 40, invocationCount: 1)]
public class PianoTouchToSoundBench
{
    /// <summary>Notes the time the mixer first hands a sounding block to the device after it is armed.</summary>
    sealed class FirstSound : IOutputTap
    {
        public volatile bool Armed;
        public long HeardAt;

        public void Write(ReadOnlySpan<float> block)
        {
            if (!Armed) return;
            foreach (var s in block)
                if (MathF.Abs(s) > 1e-3f)
                {
                    Volatile.Write(ref HeardAt, Stopwatch.GetTimestamp());
                    Armed = false;
                    return;
                }
        }
    }

    sealed class KeyboardOnly : ISceneBuilder
    {
        public string Name => "Keyboard";
        public void Build(Scene scene) => PianoScene.BuildKeyboard(scene).sustain = false;
    }

    readonly FirstSound _tap = new();
    Engine _engine = null!;
    string _dir = "";
    long _finger;
    (float X, float Y) _key;

    [Params(128, 256)] public int DeviceFrames = 256;

    [GlobalSetup]
    public void Setup()
    {
        if (Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") is null) SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");
        _dir = Path.Combine(Path.GetTempPath(), "tapjam-bench-" + Guid.NewGuid().ToString("N"));
        var log = new DebugLog(null, toStderr: false);
        var output = SdlAudioTransport.Supervised(log, DeviceFrames);
        _engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = [new KeyboardOnly()],
            Paths = DataPaths.Resolve(_dir),
            LogToStderr = false,
            Assets = BuiltInAssets.Shared,
            Audio = e => new AudioSystem(e, output, null, _tap),
        });
        _engine.Scenes.LoadNow(0);
        _engine.Frame(1 / 60.0);
        var zone = _engine.Scenes.Current!.FindFirst<PianoTouchScript>()!.PlayRects[28];
        _key = (zone.X + zone.Width / 2, zone.YMax - 20);
    }

    [IterationSetup]
    public void Lift()
    {
        _engine.Input.FingerUp(_finger, _key.X, _key.Y);
        _engine.Frame(1 / 60.0);
        _engine.Frame(1 / 60.0);          // no touch: sustain is off, so every voice fades out
        Thread.Sleep(40);
        _tap.Armed = true;
        _finger++;
    }

    [Benchmark]
    public void TouchToFirstBlock()
    {
        _engine.Input.FingerDown(_finger, _key.X, _key.Y);
        _engine.Frame(1 / 60.0);
        while (_tap.Armed) Thread.SpinWait(16);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
