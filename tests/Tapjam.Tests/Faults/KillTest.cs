using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;
using Tapjam.Shell;
using Tapjam.Tests.Faults.Support;
using Tapjam.Tests.Support;
using Xunit.Abstractions;

namespace Tapjam.Tests.Faults;

/// <summary>Starts the real program more than once at a time; kept apart from the other process tests.</summary>
/// <summary>
/// The real program on the drum screen, storing documents and writing takes as fast as scripted taps can
/// make it, killed with SIGKILL at random moments. After every kill each stored document must be the text
/// it held before the run or one the run wrote after a change, no take assignment may be lost, and every
/// take file must be a complete WAV or the previous take.
/// </summary>
[Collection("Real program")]
public sealed class KillTest(ITestOutputHelper output) : IDisposable
{
    const int Kills = 100;
    const int Lanes = 5;
    const double ScriptEnd = 1.3;
    const string Absent = "(absent)";
    static readonly string[] Keys = ["gridState", "playState", "soundState"];

    readonly string _root = Path.Combine(Path.GetTempPath(), "tapjam-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch { }
    }

    [Fact]
    public void SIGKILL_at_random_moments_leaves_every_document_and_take_whole()
    {
        var tiles = TilePixels();
        var failures = new ConcurrentQueue<string>();
        var stats = new ConcurrentBag<RunStats>();
        var watch = Stopwatch.StartNew();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var dir = Path.Combine(_root, "lane" + lane);
            var random = new Random(1000 + lane);
            double startup = 1.0;   // seconds to the first frame, as last seen in this lane
            for (int run = 0; run < Kills / Lanes; run++)
            {
                var s = KillOnce(dir, random, tiles, $"lane {lane} run {run}", failures, ref startup);
                stats.Add(s);
            }
            RestartCleanly(dir, $"lane {lane}", failures);
        });

        var all = stats.ToArray();
        output.WriteLine($"{all.Length} kills in {watch.Elapsed.TotalSeconds:F0} s; " +
                         $"{all.Count(s => s.DuringScript)} while the script played, {all.Count(s => s.EndedByItself)} runs ended before their kill; " +
                         $"{all.Sum(s => s.ChangedDocuments)} documents and {all.Sum(s => s.ChangedTakes)} takes changed; " +
                         $"{all.Count(s => s.MidRunDocument)} kills left a document between the first and the last text of its run, " +
                         $"{all.Count(s => s.MidWrite)} came in the middle of writing a file");
        // The clean restarts have removed what the kills left half-written in the prefs folders.
        var stale = TempFiles(_root).Where(f => f.Contains(Path.Combine("config", "prefs"))).ToList();
        Assert.True(stale.Count == 0, "stale temporary files: " + string.Join(", ", stale));
        foreach (var f in failures.Take(30)) output.WriteLine(f);
        Assert.True(failures.IsEmpty, $"{failures.Count} faults; first: {failures.FirstOrDefault()}");
    }

    sealed record RunStats(bool DuringScript, bool EndedByItself, int ChangedDocuments, int ChangedTakes, bool MidRunDocument)
    {
        /// <summary>The kill came between writing a file's temporary and renaming it over the file.</summary>
        public bool MidWrite { get; init; }
    }

    /// <summary>What one run is scripted to do, and so every text it may leave behind.</summary>
    sealed class Plan
    {
        public readonly List<string> Args = new();
        public readonly List<(int c, int s)> Toggles = new();
        public readonly List<int> TempoSteps = new();
        public int TakeA, TakeB;
    }

    static Plan MakePlan(Random random, string dir, Vector2[,] tiles)
    {
        var p = new Plan();
        var inv = CultureInfo.InvariantCulture;
        p.Args.AddRange(["--data-dir", dir, "--scene", "2", "--fake-mic", "--quit-after", (ScriptEnd + 0.3).ToString(inv)]);
        void Tap(string name, double at) => p.Args.AddRange(["--tap", $"{name}@{at.ToString("0.###", inv)}"]);

        p.TakeA = random.Next(8);
        do p.TakeB = random.Next(8); while (p.TakeB == p.TakeA);
        double t = 0.05;
        Tap("ButtonSampleRecord", t);
        t += 0.05; Tap("SampleButton" + p.TakeA, t);
        t += 0.05 + random.NextDouble() * 0.2; Tap("SampleButton" + p.TakeA, t);
        t += 0.05; Tap("SampleButton" + p.TakeB, t);
        t += 0.05 + random.NextDouble() * 0.2; Tap("SampleButton" + p.TakeB, t);
        t += 0.05; Tap("ButtonMix", t);
        t += 0.1;
        var lastPress = new Dictionary<(int, int), double>();
        for (; t < ScriptEnd; t += 0.035)
        {
            if (random.NextDouble() < 0.3)
            {
                int step = random.Next(2) == 0 ? 5 : -5;
                Tap(step > 0 ? "ButtonTempoUp" : "ButtonTempoDown", t);
                p.TempoSteps.Add(step);
            }
            else
            {
                (int c, int s) tile;
                do tile = (random.Next(8), random.Next(16));
                while (lastPress.TryGetValue(tile, out var last) && t - last < 0.2);
                lastPress[tile] = t;
                var px = tiles[tile.c, tile.s];
                p.Args.AddRange(["--touch", $"{px.X.ToString("0.#", inv)},{px.Y.ToString("0.#", inv)}@{t.ToString("0.###", inv)}:0.02"]);
                p.Toggles.Add(tile);
            }
        }
        return p;
    }

    /// <summary>Every file of the lane: stored documents by key, takes by channel.</summary>
    sealed record Files(Dictionary<string, string> Docs, Dictionary<int, byte[]> Takes);

    static Files Read(string dir)
    {
        var docs = new Dictionary<string, string>();
        foreach (var key in Keys)
        {
            var path = Path.Combine(dir, "config", "prefs", key + ".json");
            docs[key] = File.Exists(path) ? File.ReadAllText(path) : Absent;
        }
        var takes = new Dictionary<int, byte[]>();
        for (int c = 0; c < 8; c++)
        {
            var path = Path.Combine(dir, "data", $"s{c}.wav");
            if (File.Exists(path)) takes[c] = File.ReadAllBytes(path);
        }
        return new Files(docs, takes);
    }

    /// <summary>
    /// A third of the kills come while the program starts (the scene's start stores the tempo and every pad's
    /// sound), the rest while the script plays: timed from the first frame, since start-up time varies.
    /// </summary>
    RunStats KillOnce(string dir, Random random, Vector2[,] tiles, string run, ConcurrentQueue<string> failures, ref double startup)
    {
        var before = Read(dir);
        var tempsBefore = Directory.Exists(dir) ? TempFiles(dir) : new List<string>();
        var plan = MakePlan(random, dir, tiles);
        bool duringScript = random.Next(3) != 0;
        double delay = duringScript ? random.NextDouble() * (ScriptEnd + 0.1) : startup * (0.6 + random.NextDouble() * 0.5);
        bool endedByItself;
        using (var p = AppProcess.Start(plan.Args))
        {
            var sw = Stopwatch.StartNew();
            if (duringScript)
            {
                while (!p.Stderr.Contains("First frame drawn") && !p.HasExited && sw.Elapsed.TotalSeconds < 20) Thread.Sleep(2);
                startup = sw.Elapsed.TotalSeconds;
                sw.Restart();
            }
            while (sw.Elapsed.TotalSeconds < delay && !p.HasExited) Thread.Sleep(1);
            endedByItself = p.HasExited;
            p.Kill();
            if (endedByItself && !p.Stderr.Contains("Tapjam ended"))
                failures.Enqueue($"{run}: the program ended by itself without finishing: {p.Stderr}");
        }
        var after = Read(dir);
        var where = $"{run} (killed {(duringScript ? "after the first frame" : "after the start")} + {delay * 1000:F0} ms)";
        bool midWrite = TempFiles(dir).Except(tempsBefore).Any();
        return Check(before, after, plan, where, failures, duringScript, endedByItself) with { MidWrite = midWrite };
    }

    static RunStats Check(Files before, Files after, Plan plan, string where, ConcurrentQueue<string> failures, bool duringScript, bool endedByItself)
    {
        void Fail(string what) => failures.Enqueue($"{where}: {what}");
        bool midRun = false;

        // gridState: the text before, or the grid after each press of the run.
        var grid = before.Docs["gridState"] == Absent ? new bool[8, 16] : ParseGrid(before.Docs["gridState"]);
        var gridTexts = new List<string> { before.Docs["gridState"] };
        foreach (var (c, s) in plan.Toggles)
        {
            grid[c, s] = !grid[c, s];
            gridTexts.Add(StoredText.Grid(grid));
        }
        midRun |= Between(gridTexts, after.Docs["gridState"]);
        if (!gridTexts.Contains(after.Docs["gridState"])) Fail($"gridState holds '{after.Docs["gridState"]}', neither the text before nor one after a press");

        // playState: the text before, the tempo stored at start, then each tempo step.
        int tempo = before.Docs["playState"] == Absent ? 120 : JsonDocument.Parse(before.Docs["playState"]).RootElement.GetProperty("tempo").GetInt32();
        var playTexts = new List<string> { before.Docs["playState"], StoredText.Play(tempo) };
        foreach (var step in plan.TempoSteps)
        {
            tempo = Math.Clamp(tempo + step, 60, 240);
            playTexts.Add(StoredText.Play(tempo));
        }
        midRun |= Between(playTexts, after.Docs["playState"]);
        if (!playTexts.Contains(after.Docs["playState"])) Fail($"playState holds '{after.Docs["playState"]}', neither the text before nor one after a tempo change");

        // soundState: the text before, what the start writes pad by pad, then each finished take.
        var micBefore = MicChannels(before.Docs["soundState"]) ?? new HashSet<int>();
        var soundTexts = new List<string> { before.Docs["soundState"] };
        // A first start stores the pads one by one; later starts store every pad's entry each time.
        if (before.Docs["soundState"] == Absent) for (int k = 1; k <= 8; k++) soundTexts.Add(StoredText.Sound(k, micBefore));
        else soundTexts.Add(StoredText.Sound(8, micBefore));
        var withA = new HashSet<int>(micBefore) { plan.TakeA };
        soundTexts.Add(StoredText.Sound(8, withA));
        soundTexts.Add(StoredText.Sound(8, new HashSet<int>(withA) { plan.TakeB }));
        // A take in which nothing was heard keeps the pad as it was, so the first may be skipped.
        soundTexts.Add(StoredText.Sound(8, new HashSet<int>(micBefore) { plan.TakeB }));
        if (!soundTexts.Contains(after.Docs["soundState"])) Fail($"soundState holds '{after.Docs["soundState"]}', neither the text before nor one after a change");
        var micAfter = MicChannels(after.Docs["soundState"]) ?? new HashSet<int>();
        if (!micAfter.IsSupersetOf(micBefore))
            Fail($"takes lost from soundState: channels {string.Join(",", micBefore.Except(micAfter))} no longer point at their take files");

        // Takes: unchanged, or a complete WAV; and every "mic" entry points at one.
        int changedTakes = 0;
        for (int c = 0; c < 8; c++)
        {
            before.Takes.TryGetValue(c, out var was);
            after.Takes.TryGetValue(c, out var now);
            if (was is not null && now is null) { Fail($"s{c}.wav has disappeared"); continue; }
            if (now is null) continue;
            if (was is not null && was.AsSpan().SequenceEqual(now)) continue;
            changedTakes++;
            if (TakeFile.Problem(now) is { } problem) Fail($"s{c}.wav is neither the previous take nor a complete WAV: {problem}");
        }
        foreach (var c in micAfter)
            if (!after.Takes.ContainsKey(c)) Fail($"soundState says channel {c} holds a take, but s{c}.wav does not exist");

        int changedDocs = Keys.Count(k => before.Docs[k] != after.Docs[k]);
        return new RunStats(duringScript, endedByItself, changedDocs, changedTakes, midRun);
    }

    /// <summary>True when the text is one of the run's own, other than the first and the last.</summary>
    static bool Between(List<string> texts, string text)
    {
        int i = texts.IndexOf(text);
        return i > 0 && i < texts.Count - 1;
    }

    static bool[,] ParseGrid(string text)
    {
        var g = new bool[8, 16];
        var rows = JsonDocument.Parse(text).RootElement.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        for (int c = 0; c < 8 && c < rows.Length; c++)
            for (int s = 0; s < 16 && s < rows[c].Length; s++) g[c, s] = rows[c][s] == '1';
        return g;
    }

    static HashSet<int>? MicChannels(string text)
    {
        if (text == Absent) return null;
        try
        {
            var set = new HashSet<int>();
            foreach (var m in JsonDocument.Parse(text).RootElement.EnumerateObject())
                if (m.Value.TryGetProperty("type", out var type) && type.GetString() == "mic") set.Add(int.Parse(m.Name, CultureInfo.InvariantCulture));
            return set;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>After the kills the program starts normally on what they left, and every take loads back.</summary>
    static void RestartCleanly(string dir, string lane, ConcurrentQueue<string> failures)
    {
        var files = Read(dir);
        var mic = MicChannels(files.Docs["soundState"]) ?? new HashSet<int>();
        using var p = AppProcess.Start(["--data-dir", dir, "--scene", "2", "--quit-after", "1"]);
        var code = p.WaitForExit(TimeSpan.FromSeconds(30));
        var log = p.Stderr;
        if (code != 0) failures.Enqueue($"{lane}: the restart after the kills exited with {code?.ToString(CultureInfo.InvariantCulture) ?? "a time-out"}: {log}");
        foreach (var c in mic)
        {
            // A take stopped before the microphone delivered anything is a valid empty WAV, which does not load.
            bool empty = files.Takes.TryGetValue(c, out var take) && take.Length == 44;
            var expected = empty ? $"Loaded from url: error: {Path.Combine(dir, "data", $"s{c}.wav")}: " : $"Set sample {c} from mic recording";
            if (!log.Contains(expected)) failures.Enqueue($"{lane}: the take of channel {c} did not load back as it should: {log}");
        }
        var errors = log.Split('\n').Count(l => l.StartsWith("Loaded from url: error", StringComparison.Ordinal));
        var emptyTakes = mic.Count(c => files.Takes.TryGetValue(c, out var t) && t.Length == 44);
        if (errors != emptyTakes) failures.Enqueue($"{lane}: {errors} takes failed to load after the kills, {emptyTakes} of them empty: {log}");
    }

    static List<string> TempFiles(string root)
        => Directory.EnumerateFiles(root, ".*", SearchOption.AllDirectories).ToList();

    /// <summary>The window pixel of every tile on the Mix panel, as the real program lays them out in its default window.</summary>
    internal static Vector2[,] TilePixels()
    {
        using var host = TapjamHeadless.Create(width: 1520, height: 720);
        host.LoadScene(2);
        host.Steps(2);
        host.Tap("ButtonMix");
        var tiles = TileManager.Instance!.Tiles;
        var px = new Vector2[8, 16];
        for (int c = 0; c < 8; c++)
            for (int s = 0; s < 16; s++) px[c, s] = tiles[c, s].Object.Rect.ScreenRect.Center;
        return px;
    }
}
