/*
 * Measures managed allocation frame by frame for a table of scripted screen states and prints one
 * row per state. Run opens a single offscreen window, then gives each state a new HeadlessHost
 * that draws through that window's renderer. A state's Enter action drives the host into place
 * with stored preferences, taps and touches; Frame then advances it, first unmeasured and then
 * between two readings of the thread's allocation counter. The hosts borrow the renderer, so the
 * window has to outlive them all.
 */
using System.Numerics;
using Tapjam.Assets;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Scenes;
using Tapjam.Songs;

namespace Tapjam.Bench.Platform;

/// <summary>
/// Bytes allocated on the main thread per frame, screen by screen, in the states a user keeps for a
/// while. The engine runs in the real window's frame step (offscreen video, software renderer: the frame's
/// drawing calls taken down and compared with the last, what changed drawn, textures, text rasterising and
/// uploads included), every frame drawn where it changed and presented; audio is the manual device, so each
/// state is the same every run. 600 frames are measured after a warm-up. Run:
/// dotnet run -c Release --project bench/Tapjam.Bench -- frame-alloc
/// </summary>
public static class FrameAllocations
{
    const int Warmup = 600, Measured = 600;

    /// <summary>
    /// Enter runs once, after Run has loaded Scene. EachFrame runs ahead of every warm-up and
    /// measured frame, and what it allocates on this thread counts towards that frame's bytes.
    /// </summary>
    sealed record State(string Name, int Scene, Action<HeadlessHost> Enter, Action<HeadlessHost, int>? EachFrame = null);

    static readonly State[] States =
    [
        new("home menu", 1, _ => { }),
        new("drum screen, loop playing", 2, h =>
        {
            // Run has already loaded the scene by now, so the preferences are stored first and the
            // scene loaded again to start from them.
            h.Engine.Prefs.SetString("gridState", "[\"1000100010001000\",\"0000100000001000\",\"1111111111111111\",\"0010001000100010\",\"0000100000001000\",\"0001000000010000\",\"0100010001000100\",\"1000000000000000\"]");
            h.Engine.Prefs.SetString("playState", "{\"tempo\":240}");
            h.LoadScene(2);
            h.Steps(30);
            h.Tap("ButtonMix");
            h.Tap("ButtonPlay");
        }),
        new("drum screen, song of accented patterns and melody", 2, h =>
        {
            h.Engine.Prefs.SetString("gridState", "[\"1000100010001000\",\"0000100000001000\",\"1111111111111111\",\"\",\"\",\"\",\"\",\"\"]");
            h.Engine.Prefs.SetString("patternState", "{\"current\":0,\"patterns\":[[],[\"1010101010101010\",\"0000100000001000\"]],\"chain\":[0,1],\"song\":true}");
            h.Engine.Prefs.SetString("accentState", "{\"patterns\":[[\"1111111111111111\",\"1111111111111111\",\"1213121312131213\"]]}");
            h.Engine.Prefs.SetString("melodyState", "{\"notes\":[[0,49,2],[4,52,2],[8,56,4],[14,44,4]]}");
            h.Engine.Prefs.SetString("playState", "{\"tempo\":240}");
            h.LoadScene(2);
            h.Steps(30);
            h.Tap("ButtonMix");
            h.Tap("ButtonPlay");
        }),
        new("piano, My beat playing with its melody", 3, h =>
        {
            h.Steps(30);
            h.Tap("ButtonBeat");
        }),
        new("drum screen, recording a take", 2, h =>
        {
            h.Steps(30);
            h.Tap("ButtonSampleRecord");
            h.Tap("SampleButton3");
        }, (h, frame) =>
        {
            // A take lasts six seconds at most: start the next as soon as one ends.
            if (frame % 300 == 299) { h.Tap("SampleButton3"); h.Tap("SampleButton3"); }
        }),
        new("piano, ten fingers held", 3, h =>
        {
            // No finger is lifted afterwards, so the touches last through warm-up and measurement.
            h.Steps(30);
            for (int i = 0; i < 10; i++) h.TouchDown(new Vector2((20 + 2 * i - 16 + 0.5f) * 1520 / 15f, 700));
        }),
        new("piano, song playing, list open and searched", 3, h =>
        {
            WaitForSong(h);
            h.Tap("SongListButton");
            h.Steps(60);
            h.Tap("SearchSong");
            h.Type("a");
            h.Steps(5);
        }),
        new("lab: visualizer, player and monitor running", 4, h =>
        {
            h.Steps(30);
            h.Tap("StartStop");
        }),
    ];

    static void WaitForSong(HeadlessHost h)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // A null instance doesn't match the pattern, so the wait ends at once instead of running
        // into the 60 s limit. The limit is wall time, as is the sleep between steps.
        while (MusicPlayerPiano.instance is { playing: false } && sw.Elapsed < TimeSpan.FromSeconds(60)) { h.Step(); Thread.Sleep(1); }
        // Reached with a player still silent only after the timeout.
        if (MusicPlayerPiano.instance is { playing: false }) MusicPlayerPiano.instance.ActivateOrDeactivate();
        h.Steps(30);
    }

    /// <summary>
    /// A null filter measures every state; otherwise a case-insensitive part of the name is enough,
    /// so "piano" picks three. A filter that matches nothing prints just the header.
    /// </summary>
    public static void Run(string? only = null)
    {
        using var log = new DebugLog(null, toStderr: false);
        using var window = SdlHost.Open(new SdlHostOptions { Width = 1520, Height = 720, VideoDriver = "offscreen", DrawInterval = 0 }, log)
                           ?? throw new InvalidOperationException("no SDL window: " + string.Join(" | ", log.Lines));
        Console.WriteLine($"{"state",-48} {"bytes/frame",12} {"min",8} {"max",8}  (renderer {window.RendererName}, font '{window.Renderer.FontFamily}')");
        foreach (var state in States)
        {
            if (only is not null && !state.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            using var host = new HeadlessHost(AppScenes.All, assets: BuiltInAssets.Shared, renderer: window.Renderer,
                                              microphone: new FakeMicrophone());
            host.LoadScene(state.Scene);
            state.Enter(host);
            // Runs on from warm-up into measurement: 0 to 599, then 600 to 1199. An action on
            // frame % 300 == 299 therefore falls twice in the measured part, at 899 and 1199.
            int frame = 0;
            for (int i = 0; i < Warmup; i++) Frame(host, window, state, frame++);
            long total = 0, min = long.MaxValue, max = 0;
            // Collections are counted for the whole process, while the bytes below are this
            // thread's alone.
            int gcs = GC.CollectionCount(0);
            long drawn = window.FramesDrawn;
            for (int i = 0; i < Measured; i++)
            {
                // This counter only grows, whatever the collector frees, so the difference is
                // exactly what the frame allocated here.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frame(host, window, state, frame++);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                min = Math.Min(min, bytes);
                max = Math.Max(max, bytes);
            }
            // One frame allocating 2400 bytes among 599 that allocate none shows as 4.0 on
            // average, with min 0 and max 2400; the extremes reveal such spikes.
            Console.WriteLine($"{state.Name,-48} {total / (double)Measured,12:0.0} {min,8} {max,8}  ({GC.CollectionCount(0) - gcs} gen-0 GCs, {window.FramesDrawn - drawn} of {Measured} frames drawn)");
        }
    }

    /// <summary>
    /// Input comes first so that this frame's step can see it, then a frame's worth of audio, then
    /// the step itself. The fixed dt makes 600 frames 10 s of program time, however fast they run.
    /// </summary>
    static void Frame(HeadlessHost host, SdlHost window, State state, int frame)
    {
        state.EachFrame?.Invoke(host, frame);
        const double dt = 1 / 60.0;
        host.RenderAudioFor(dt);
        window.Step(host.Engine, dt);
    }
}
