using System.Diagnostics;
using System.Numerics;
using SDL;
using Tapjam.Assets;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Platform;
using Tapjam.Scenes;
using Tapjam.Sequencer;
using Tapjam.Tests.Faults.Support;
using static SDL.SDL3;

namespace Tapjam.Tests.Faults;

/// <summary>
/// The drum screen on the real SDL output (the dummy driver), in real time: the output device goes away
/// while the pattern plays, and the pattern keeps its time on the audio clock across the change.
/// </summary>
[Collection("Real program")]
public sealed class OutputDeviceLossTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-devloss-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>Notes the output frame of every non-silent frame; runs on SDL's audio thread, so it only writes into arrays.</summary>
    sealed class OnsetRecorder : IOutputTap
    {
        public readonly long[] Frames = new long[4096];
        long _frame;
        int _count;
        public int Count => Volatile.Read(ref _count);

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            for (int i = 0; i < interleavedStereo.Length; i += 2, _frame++)
                if (interleavedStereo[i] != 0f && _count < Frames.Length) Frames[_count++] = _frame;
        }
    }

    [Fact]
    public void The_output_device_removed_while_the_pattern_plays_changes_nothing_in_its_time()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        var assets = new AssetLibrary();
        BuiltInAssets.Register(assets);
        var onsets = new OnsetRecorder();
        using var engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = AppScenes.All,
            Paths = DataPaths.Resolve(_dir),
            LogToStderr = false,
            Assets = assets,
            // The recorder is in place before the device starts, so its frame count is the audio clock's.
            Audio = e => new AudioSystem(e, SdlAudioTransport.Supervised(e.Log, 256), tap: onsets),
        });
        var output = Assert.IsType<DeviceSupervisor>(engine.Audio.Output);
        int rate = engine.Audio.SampleRate;
        // One-sample clicks on every pad, at the device rate: each hit is exactly one non-silent frame.
        foreach (var name in StoredText.DrumSounds)
        {
            var click = Clip.Create("click", 1, 1, rate, false);
            click.SetData([0.5f]);
            assets.RegisterClip(name, () => click);
        }
        var every = new bool[8, 16];
        for (int s = 0; s < 16; s++) every[0, s] = true;
        engine.Prefs.SetString("gridState", StoredText.Grid(every));

        engine.Scenes.LoadNow(2);
        var frames = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            double now = frames.Elapsed.TotalSeconds;
            engine.Frame(Math.Max(now - last, 0.001));
            last = now;
            Thread.Sleep(4);
        }
        void RunUntil(Func<bool> done) { var sw = Stopwatch.StartNew(); while (!done() && sw.Elapsed.TotalSeconds < 10) Frame(); }
        void Tap(string name)
        {
            var at = engine.Scenes.Current!.Find(name)!.Rect.ScreenRect.Center;
            engine.Input.FingerDown(1, at.X, at.Y);
            Frame();
            engine.Input.FingerUp(1, at.X, at.Y);
            Frame();
        }

        RunUntil(() => output.OnDevice && engine.Audio.Clock > 0.1);
        Tap("ButtonMix");
        var playback = PlaybackManager.Instance!;
        var at = engine.Scenes.Current!.Find("ButtonPlay")!.Rect.ScreenRect.Center;
        engine.Input.FingerDown(2, at.X, at.Y);
        Frame();   // Play, and slot 0 at once
        double origin = playback.nextBeatTime - playback.beatDur;
        engine.Input.FingerUp(2, at.X, at.Y);
        RunUntil(() => engine.Audio.Clock > origin + 1.1);

        double lostAt = engine.Audio.Clock;
        output.SimulateDeviceLoss();
        Frame();
        RunUntil(() => engine.Audio.Clock > lostAt + 1.1);
        double end = engine.Audio.Clock;
        Tap("ButtonStop");

        Assert.Single(engine.Log.Lines, l => l.StartsWith("Audio: the output device was removed; now playing on \"", StringComparison.Ordinal));
        Assert.True(output.OnDevice);
        // Every step after the first sits on the grid laid down at Play, before and after the loss, with none missing.
        var heard = onsets.Frames.Take(onsets.Count).Skip(1).ToList();
        var grid = new List<long>();
        double t = origin;
        for (int k = 1; ; k++)
        {
            t += playback.beatDur;
            if (engine.Audio.Mixer.FrameAt(t) > heard[^1]) break;
            grid.Add(engine.Audio.Mixer.FrameAt(t));
        }
        Assert.True(grid.Count(f => f < lostAt * rate) >= 3 && grid.Count(f => f > lostAt * rate) >= 3,
                    $"{grid.Count} steps in {end - origin:F2} s of audio clock, the device lost at {lostAt - origin:F2} s");
        Assert.Equal(grid, heard);
    }
}
