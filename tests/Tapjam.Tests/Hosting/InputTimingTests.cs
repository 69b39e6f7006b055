using SDL;
using Tapjam.Assets;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Scenes;
using static SDL.SDL3;

namespace Tapjam.Tests.Hosting;

[CollectionDefinition("sdl", DisableParallelization = true)]
public sealed class SdlCollection;

/// <summary>
/// The piano and the drum pads on the real SDL host (offscreen, scripted clock): touches that arrive between
/// frames, handled at once by the host's frame loop, play the same notes as the same touches handled the
/// old way, each at the next frame.
/// </summary>
[Collection("sdl")]
public sealed unsafe class InputTimingTests
{
    const double P = 1 / 60.0;
    const int W = 1520, H = 720;

    /// <summary>Every voice start in the scene, as (object, clip, pitch), in order; the backing song's voice aside.</summary>
    sealed class NoteLog : Component
    {
        public readonly List<string> Notes = new();
        readonly Dictionary<Voice, int> _seen = new();
        readonly List<Voice> _voices = new();

        public override void OnFrame()
        {
            _voices.Clear();
            Engine.Scenes.Current!.FindAll(_voices);
            foreach (var v in _voices)
            {
                _seen.TryGetValue(v, out int g);
                if (v.View.Generation == g) continue;
                _seen[v] = v.View.Generation;
                if (v.IsPlaying && v.Clip is { } c && c.Length < 10)
                    Notes.Add($"{v.Object.Name} {c.Name} {v.Pitch:F4} {v.Volume:F2}");
            }
        }
    }

    record struct Touch(double At, SDL_EventType Type, ulong Id, float X, float Y);

    /// <summary>Runs the scene with the touches, on the host's loop or the old frame-locked way; the notes played.</summary>
    static List<string> Play(int scene, IReadOnlyList<Touch> touches, bool frameLocked, Func<Scene, (float x, float y)[]>? where = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-timing-" + Guid.NewGuid().ToString("N"));
        using var log = new DebugLog(null, toStderr: false);
        var clock = new ScriptedClock();
        var host = SdlHost.Open(new SdlHostOptions { VideoDriver = "offscreen", Width = W, Height = H, Clock = clock }, log)
                   ?? throw new InvalidOperationException(log.LastLine);
        using (host)
        {
            var engine = EngineBuilder.Build(new EngineOptions
            {
                Scenes = AppScenes.All,
                Paths = DataPaths.Resolve(dir),
                ScreenWidth = host.PixelWidth,
                ScreenHeight = host.PixelHeight,
                Renderer = host.Renderer,
                Assets = BuiltInAssets.Shared,
                Log = log,
            });
            try
            {
                engine.Scenes.LoadNow(scene);
                var notes = engine.Scenes.Current!.CreateObject("NoteLog").Add<NoteLog>();
                double end = touches[^1].At + 0.2;
                if (frameLocked)
                {
                    // Each frame polls what arrived since the last one.
                    int next = 0;
                    for (int k = 1; k * P <= end; k++)
                    {
                        while (next < touches.Count && touches[next].At <= k * P) PushNow(touches[next++]);
                        host.Step(engine, P);
                    }
                }
                else
                {
                    foreach (var t in touches) clock.At(t.At, Event(t));
                    clock.At(end, ScriptedClock.Quit());
                    host.Run(engine);
                }
                return notes.Notes;
            }
            finally
            {
                engine.Dispose();
                try { Directory.Delete(dir, true); } catch { }
            }
        }
    }

    static SDL_Event Event(Touch t) => ScriptedClock.Finger(t.Type, t.Id, t.X / W, t.Y / H);

    static void PushNow(Touch t)
    {
        var e = Event(t);
        SDL_PushEvent(&e);
    }

    static Touch Down(double at, ulong id, float x, float y) => new(at, SDL_EventType.SDL_EVENT_FINGER_DOWN, id, x, y);
    static Touch Move(double at, ulong id, float x, float y) => new(at, SDL_EventType.SDL_EVENT_FINGER_MOTION, id, x, y);
    static Touch Up(double at, ulong id, float x, float y) => new(at, SDL_EventType.SDL_EVENT_FINGER_UP, id, x, y);

    [Fact]
    public void ThePianoPlaysTheSameNotesForTheSameTouches()
    {
        // Off the frame times: single notes, two fingers landing in one frame, a slide across keys,
        // a press and release within one frame, and a chord held while another finger taps.
        var touches = new List<Touch>
        {
            Down(0.505, 1, 300, 650), Up(0.61, 1, 300, 650),
            Down(0.703, 2, 800, 500), Down(0.709, 3, 1000, 650), Up(0.851, 2, 800, 500),
            Move(0.902, 3, 1080, 650), Move(0.941, 3, 1160, 650), Up(1.004, 3, 1160, 650),
            Down(1.3001, 4, 600, 650), Up(1.3081, 4, 600, 650),
            Down(1.41, 5, 200, 640), Down(1.412, 6, 420, 640), Down(1.5, 7, 700, 450), Up(1.55, 7, 700, 450),
            Up(1.6, 5, 200, 640), Up(1.6, 6, 420, 640),
        };
        var before = Play(3, touches, frameLocked: true);
        var after = Play(3, touches, frameLocked: false);
        Assert.True(before.Count >= 8, string.Join("\n", before));
        // Two fingers that landed within one frame were one step before and are two now: same notes, their order aside.
        Assert.Equal(before.Order(), after.Order());
    }

    [Fact]
    public void TheDrumPadsPlayTheSameSoundsForTheSameTouches()
    {
        // Pad centres of the two rows (the Sample panel, play mode), tapped off the frame times, two in one frame.
        var touches = new List<Touch>();
        float[] xs = { 330, 606, 900, 1190 };
        double t = 0.503;
        ulong id = 1;
        foreach (float y in new[] { 330f, 560f })
            foreach (float x in xs)
            {
                touches.Add(Down(t, id, x, y));
                touches.Add(Up(t + 0.05, id, x, y));
                t += 0.0937;
                id++;
            }
        touches.Add(Down(t, id, xs[0], 330));
        touches.Add(Down(t + 0.004, id + 1, xs[3], 560));
        touches.Add(Up(t + 0.08, id, xs[0], 330));
        touches.Add(Up(t + 0.08, id + 1, xs[3], 560));

        var before = Play(2, touches, frameLocked: true);
        var after = Play(2, touches, frameLocked: false);
        Assert.Equal(10, before.Count);
        Assert.Equal(before, after);
    }
}
