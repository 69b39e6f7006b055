using System.Diagnostics;
using System.Numerics;
using Tapjam.Assets;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform;
using Tapjam.Scenes;

namespace Tapjam.Soak;

/// <summary>
/// One hour (by default) of playing time on the drum screen, headless: the pattern plays at 240 BPM without
/// a break while random tile presses, pad taps and tempo changes come in. Every hit is checked against an
/// independent model of the step clock, to the sample; memory, voices, routines and scene objects are
/// sampled along the way.
/// </summary>
public sealed class SoakRun(SoakOptions options)
{
    // Tiles are pressed on these channels; pads are tapped on the others, so a pad never cuts a scheduled hit.
    const int PatternChannels = 6;

    readonly Random _random = new(options.Seed);
    readonly OnsetTap _tap = new();
    HeadlessHost _host = null!;
    StepClockModel _model = null!;
    DrumScreen _drum = null!;
    public List<Snapshot> Snapshots { get; } = new();
    public long TilePresses, PadTaps, TempoChanges;

    Mixer Mixer => _host.Engine.Audio.Mixer;
    long FramesRendered => Mixer.FramesRendered;
    double PlaySeconds => (FramesRendered - _playStartFrame) / (double)options.Rate;
    long _playStartFrame;

    public int Run(TextWriter log)
    {
        var assets = new AssetLibrary();
        BuiltInAssets.Register(assets);
        for (int c = 0; c < 8; c++)
        {
            var clip = Clip.Create("impulse" + c, 1, 1, options.Rate, false);
            clip.SetData([OnsetTap.ImpulseValue(c)]);
            assets.RegisterClip(DrumScreen.DrumSounds[c], () => clip);
        }
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-soak-" + Guid.NewGuid().ToString("N"));
        using (_host = new HeadlessHost(AppScenes.All, dir, sampleRate: options.Rate, assets: assets))
        {
            Mixer.Tap = _tap;
            _model = new StepClockModel(options.Rate, _tap);
            _host.LoadScene(2);
            Frames(10);
            _drum = new DrumScreen();

            Press(_host.CenterOf("ButtonMix"), null);
            while (_model.Tempo < options.Bpm) Press(_host.CenterOf("ButtonTempoUp"), _ => _model.SetTempo(_model.Tempo + 5));
            // A starting pattern: a four-on-the-floor on channel 0 and a few more.
            foreach (var (c, s) in new[] { (0, 0), (0, 4), (0, 8), (0, 12), (1, 4), (1, 12), (2, 2), (2, 6), (2, 10), (2, 14) })
                PressTile(c, s);
            Press(_host.CenterOf("ButtonPlay"), f => _model.Play(f));
            _playStartFrame = FramesRendered;

            var wall = Stopwatch.StartNew();
            double nextAction = 0.5, nextSnapshot = 0;
            double end = options.Minutes * 60;
            Snap(log, 0);
            nextSnapshot = Math.Min(60, end);
            while (PlaySeconds < end)
            {
                if (PlaySeconds >= nextAction)
                {
                    RandomAction();
                    nextAction = PlaySeconds + 0.1 + _random.NextDouble() * 1.9;
                }
                else Frames(1);
                if (PlaySeconds >= nextSnapshot)
                {
                    Snap(log, wall.Elapsed.TotalSeconds);
                    nextSnapshot += options.SnapshotEverySeconds;
                    if (nextSnapshot > end) nextSnapshot = end;
                }
            }
            Frames(30);  // let the last scheduled hits play
            Snap(log, wall.Elapsed.TotalSeconds);
            return Report(log, wall.Elapsed);
        }
    }

    void RandomAction()
    {
        double r = _random.NextDouble();
        if (r < 0.45)
        {
            PressTile(_random.Next(PatternChannels), _random.Next(16));
            TilePresses++;
        }
        else if (r < 0.85)
        {
            int c = PatternChannels + _random.Next(8 - PatternChannels);
            _drum.TapPad(c);
            _model.PadTap(c, FramesRendered);
            PadTaps++;
            Frames(1);
        }
        else
        {
            // Tempo changes stay near the top: down a step or two, then back up to the soak tempo.
            bool down = _model.Tempo >= options.Bpm || (_model.Tempo > options.Bpm - 10 && _random.Next(2) == 0);
            if (down) Press(_host.CenterOf("ButtonTempoDown"), _ => _model.SetTempo(_model.Tempo - 5));
            else Press(_host.CenterOf("ButtonTempoUp"), _ => _model.SetTempo(_model.Tempo + 5));
            TempoChanges++;
        }
    }

    void PressTile(int channel, int slot) => Press(_drum.TileCenter(channel, slot), _ => _model.Toggle(channel, slot));

    /// <summary>A finger down for one frame and up the next, through real hit testing; <paramref name="effect"/>
    /// is what the press does to the model, applied in the frame the press lands, before the frame steps.</summary>
    void Press(Vector2 pixel, Action<long>? effect)
    {
        long id = _host.TouchDown(pixel);
        Frame(effect);
        _host.TouchUp(id, pixel);
        Frame(null);
    }

    void Frames(int n) { for (int i = 0; i < n; i++) Frame(null); }

    void Frame(Action<long>? inputEffect)
    {
        // Frame times vary as on a busy phone, within the clock's 50 ms look-ahead.
        double dt = options.MinFrameMs + _random.NextDouble() * (options.MaxFrameMs - options.MinFrameMs);
        _host.Step(dt / 1000);
        long f = FramesRendered;
        inputEffect?.Invoke(f);
        _model.FrameStep(f);
    }

    void Snap(TextWriter log, double wallSeconds)
    {
        var s = Snapshot.Take(_host, PlaySeconds, wallSeconds, _tap);
        Snapshots.Add(s);
        log.WriteLine(s);
    }

    int Report(TextWriter log, TimeSpan wall)
    {
        var first = Snapshots[0];
        var settled = Snapshots[Math.Min(1, Snapshots.Count - 1)];
        var last = Snapshots[^1];
        log.WriteLine();
        log.WriteLine($"played {PlaySeconds:F1} s at {options.Bpm} BPM in {wall.TotalSeconds:F0} s of wall time, frames of {options.MinFrameMs}-{options.MaxFrameMs} ms; " +
                      $"{_model.StepsScheduled} steps, {TilePresses} tile presses, {PadTaps} pad taps, {TempoChanges} tempo changes");
        log.WriteLine($"hits: {_model.HitsExpected} expected, {_tap.Matched} onsets on their exact sample, " +
                      $"{_tap.Missing} missing, {_tap.Extra} unexpected, {_tap.WrongChannels} with the wrong channels, {_tap.Pending} still pending");
        log.WriteLine($"last hit at output frame {_tap.LastHitFrame} ({_tap.LastHitFrame / (double)options.Rate:F6} s)");
        log.WriteLine($"managed heap: {first.ManagedBytes / 1024} KiB at start, {settled.ManagedBytes / 1024} KiB after the first minute, {last.ManagedBytes / 1024} KiB at the end");
        log.WriteLine($"working set: {first.WorkingSetBytes >> 20} MiB at start, {last.WorkingSetBytes >> 20} MiB at the end");
        log.WriteLine($"voices: {first.Voices} at start, max {Snapshots.Max(s => s.Voices)}, {last.Voices} at the end " +
                      $"(playing at most {Snapshots.Max(s => s.Playing)}); " +
                      $"routines: {first.Routines} at start, max {Snapshots.Max(s => s.Routines)}, {last.Routines} at the end; " +
                      $"scene objects: {first.SceneObjects} at start, {last.SceneObjects} at the end");
        foreach (var p in _tap.FirstProblems) log.WriteLine("  " + p);
        bool ok = _tap.Missing == 0 && _tap.Extra == 0 && _tap.WrongChannels == 0 && _tap.Matched > 0
                  && last.SceneObjects == first.SceneObjects && last.Voices == first.Voices && last.Routines <= Snapshots.Skip(1).Max(s => s.Routines);
        log.WriteLine(ok ? "SOAK PASSED" : "SOAK FAILED");
        return ok ? 0 : 1;
    }
}

public sealed record SoakOptions(double Minutes = 60, int Bpm = 240, int Seed = 1, int Rate = 48000, double SnapshotEverySeconds = 300,
                                  double MinFrameMs = 1, double MaxFrameMs = 40);

/// <summary>What the process and the engine hold at one moment of the soak.</summary>
public sealed record Snapshot(double PlaySeconds, double WallSeconds, long ManagedBytes, long WorkingSetBytes, int Voices, int Playing,
                              int Routines, int SceneObjects, long Hits)
{
    public static Snapshot Take(HeadlessHost host, double playSeconds, double wallSeconds, OnsetTap tap)
    {
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using var p = Process.GetCurrentProcess();
        int objects = host.Scene?.Roots.Sum(r => r.SelfAndDescendants().Count()) ?? 0;
        int voices = host.Scene?.FindAll<Voice>().Count ?? 0;
        return new Snapshot(playSeconds, wallSeconds, managed, p.WorkingSet64, voices, host.Engine.Audio.Mixer.ActiveVoices,
                            host.Engine.Routines.Count, objects, tap.Matched);
    }

    public override string ToString() =>
        $"play {PlaySeconds,7:F0} s  wall {WallSeconds,6:F0} s  heap {ManagedBytes / 1024,7} KiB  rss {WorkingSetBytes >> 20,4} MiB  " +
        $"voices {Voices,3} ({Playing} playing)  routines {Routines,3}  objects {SceneObjects,4}  hits {Hits,8}";
}
