using System.Diagnostics;
using SDL;
using Tapjam.Assets;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Scenes;
using Tapjam.Tests.Support;
using static SDL.SDL3;

namespace Tapjam.Bench.Platform;

/// <summary>
/// Tap-to-sound on the real SDL host path: from the SDL finger event's own timestamp to the moment the block
/// holding the voice's first sample is rendered for the device (plus the sample's place in the block). The
/// drum machine runs as usual (its drawing is the frame's real load) with a probe pad on top that plays a
/// 10 ms click through the UI's pointer-down path and changes colour, so the frame after a hit is drawn.
/// A thread pushes finger presses at random phases of the frame. The frame-locked loop that the program used
/// to run (poll once a frame, step, draw, present, sleep out the frame) is measured in the same run, beside
/// the host's own loop. Run (with SDL_VIDEO_DRIVER and an audio server set up; bench/latency/run.sh does it):
/// dotnet run -c Release --project bench/Tapjam.Bench -- host-latency [presses] [buffer frames...]
/// </summary>
public static unsafe class HostTapLatency
{
    sealed class ProbePad : Component, IPointerDownHandler
    {
        public Voice? Voice;
        public bool AtOnce;      // the voice starts in the next block rendered, not placed by the press's own time
        public ulong PlayedAt;   // SDL ticks when the press reached the voice
        public void OnPointerDown(PointerEventData e)
        {
            Volatile.Write(ref PlayedAt, SDL_GetTicksNS());
            if (AtOnce) Voice?.Play();
            else Voice?.PlayScheduled(Engine.PressSoundTime);
            var image = Object.Get<Image>()!;
            image.Color = image.Color == Color32.White ? new Color32(255, 200, 0) : Color32.White;
        }
    }

    sealed class DrumWithProbe : ISceneBuilder
    {
        public string Name => "Drum Machine";
        public void Build(Scene scene)
        {
            AppScenes.All[2].Build(scene);
            var canvas = scene.CreateObject("ProbeCanvas");
            var c = canvas.Add<Canvas>();
            c.SortOrder = 100;
            var pad = canvas.CreateChild("Probe");
            pad.Rect.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(20, 20), new System.Numerics.Vector2(160, 160), System.Numerics.Vector2.Zero);
            pad.Add<Image>().Color = Color32.White;
            pad.Add<ProbePad>();
        }
    }

    public static void Run(int presses, int[] buffers)
    {
        Console.WriteLine($"Video driver: {Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER") ?? "(SDL's choice)"}, " +
                          $"audio driver: {Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") ?? "(SDL's choice)"}, {presses} presses each");
        Console.WriteLine($"{"loop",-27} {"buffer",8} {"median",8} {"p95",8} {"p99",8} {"worst",8} {"best",8} {"jitter",8} {"host p99",9} {"host max",9}  " +
                          "(ms, SDL event timestamp to first sample rendered; host: event to Voice.Play)");
        bool pulse = Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") == "pulseaudio";
        // 0: the buffer the output settles on by itself (it starts at 128 and grows on dropouts).
        foreach (int frames in buffers)
        {
            Measure(presses, frames, Loop.FrameLocked, ownOutput: false);
            Measure(presses, frames, Loop.HostAtOnce, ownOutput: false);
            if (pulse)
            {
                Measure(presses, frames, Loop.HostAtOnce, ownOutput: true);
                Measure(presses, frames, Loop.Host, ownOutput: true);
            }
            else Measure(presses, frames, Loop.Host, ownOutput: false);
        }
    }

    /// <summary>The frame-locked loop the program ran first; the host's loop with each press sounding in the
    /// next block rendered; the host's loop with the press's sound placed by its own time, as pads and keys play now.</summary>
    enum Loop { FrameLocked, HostAtOnce, Host }

    static void Measure(int presses, int askFrames, Loop loop, bool ownOutput)
    {
        bool frameLocked = loop == Loop.FrameLocked;
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-hostlat-" + Guid.NewGuid().ToString("N"));
        using var log = new DebugLog(null, toStderr: false);
        var host = SdlHost.Open(new SdlHostOptions { Width = 1520, Height = 720, DrawInterval = 0 }, log)
                   ?? throw new InvalidOperationException(log.LastLine);
        var tap = new FirstSound(() => SDL_GetTicksNS() / 1e9);   // SDL's clock, as the events' timestamps
        var latencies = new List<double>();
        var handled = new List<double>();
        int granted = 0, rate = 0;
        string timing = "";
        string device = "";
        using (host)
        {
            var engine = EngineBuilder.Build(new EngineOptions
            {
                Scenes = [new DrumWithProbe()],
                Paths = DataPaths.Resolve(dir),
                ScreenWidth = host.PixelWidth,
                ScreenHeight = host.PixelHeight,
                Renderer = host.Renderer,
                Audio = e => AudioBackends.CreateDefault(e, askFrames > 0
                    ? new AudioBackendOptions { BlockFrames = askFrames, PinBuffer = true, OwnPulseOutput = ownOutput }
                    : new AudioBackendOptions { OwnPulseOutput = ownOutput }),
                Assets = BuiltInAssets.Shared,
                Log = log,
            });
            try
            {
                engine.Scenes.LoadNow(0);
                rate = engine.Audio.SampleRate;
                device = engine.Audio.Output.DeviceName;
                engine.Audio.AttachTap(tap);
                var click = Clip.Create("click", rate / 100, 1, rate, false);
                var ones = new float[rate / 100];
                Array.Fill(ones, 0.5f);
                click.SetData(ones);
                var probe = engine.Scenes.Current!.Find("Probe")!;
                var voice = probe.Add<Voice>();
                voice.Clip = click;
                probe.Get<ProbePad>()!.Voice = voice;
                probe.Get<ProbePad>()!.AtOnce = loop != Loop.Host;
                var centre = probe.Rect.ScreenRect.Center;
                float fx = centre.X / host.PixelWidth, fy = centre.Y / host.PixelHeight;

                var pad = probe.Get<ProbePad>()!;
                var presser = new Thread(() => Press(presses, fx, fy, tap, pad, latencies, handled, rate)) { IsBackground = true, Name = "presser" };
                presser.Start();
                if (frameLocked) FrameLockedLoop(host, engine);
                else host.Run(engine);
                presser.Join();
                granted = engine.Audio.Output.BlockFrames;
                timing = $"device {(engine.Audio.Mixer.Timing.Steady ? "steady" : "unsteady")}, spread {engine.Audio.Mixer.Timing.Spread * 1000:F1} ms";
            }
            finally
            {
                engine.Dispose();
                try { Directory.Delete(dir, true); } catch { }
            }
        }
        latencies.Sort();
        handled.Sort();
        string name = (loop switch { Loop.FrameLocked => "frame-locked", Loop.HostAtOnce => "host, at once", _ => "host, placed" })
                      + (ownOutput ? ", own output" : ", SDL output");
        if (latencies.Count == 0) { Console.WriteLine($"{name,-27} no press was heard"); return; }
        double Ms(double s) => s * 1000;
        double median = latencies[latencies.Count / 2], p95 = latencies[(int)(latencies.Count * 0.95)];
        double p99 = latencies[(int)(latencies.Count * 0.99)], h99 = handled[(int)(handled.Count * 0.99)];
        Console.WriteLine($"{name,-27} {granted,8} {Ms(median),8:F2} {Ms(p95),8:F2} {Ms(p99),8:F2} {Ms(latencies[^1]),8:F2} " +
                          $"{Ms(latencies[0]),8:F2} {Ms(latencies[^1] - latencies[0]),8:F2} {Ms(h99),9:F2} {Ms(handled[^1]),9:F2}  ({device}, {rate} Hz, {(askFrames > 0 ? askFrames + " asked" : "adapted")}, {latencies.Count} heard, {timing})");
    }

    /// <summary>The loop the program ran before: poll once a frame, step, draw and present, then sleep out the frame.</summary>
    static void FrameLockedLoop(SdlHost host, Engine engine)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, budget = 1 / 60.0;
        while (true)
        {
            double start = clock.Elapsed.TotalSeconds;
            double dt = Math.Clamp(start - last, 0, 0.25);
            last = start;
            if (!host.Step(engine, dt)) break;
            double spare = budget - (clock.Elapsed.TotalSeconds - start);
            if (spare > 0.0005) SDL_DelayPrecise((ulong)(spare * 1e9));
        }
    }

    static void Press(int presses, float x, float y, FirstSound tap, ProbePad pad, List<double> latencies, List<double> handled, int rate)
    {
        var rng = new Random(13);
        Thread.Sleep(1500); // the scene settles
        for (int n = 0; n < presses; n++)
        {
            tap.Heard.Reset();
            tap.Armed = true;
            ulong at = Push(SDL_EventType.SDL_EVENT_FINGER_DOWN, x, y);
            if (tap.Heard.Wait(500))
            {
                latencies.Add(tap.SeenAt - at / 1e9 + tap.Offset / (double)rate);
                handled.Add((Volatile.Read(ref pad.PlayedAt) - at) / 1e9);
            }
            tap.Armed = false;
            Thread.Sleep(15 + rng.Next(10));
            Push(SDL_EventType.SDL_EVENT_FINGER_UP, x, y);
            // The next press lands at a random phase of the frame.
            Thread.Sleep(20 + rng.Next(40));
        }
        var quit = new SDL_Event();
        quit.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
        SDL_PushEvent(&quit);
    }

    static ulong Push(SDL_EventType type, float x, float y)
    {
        var e = ScriptedClock.Finger(type, 1, x, y);
        ulong now = SDL_GetTicksNS();
        e.tfinger.timestamp = now;
        SDL_PushEvent(&e);
        return now;
    }
}
