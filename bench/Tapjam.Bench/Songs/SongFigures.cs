using System.Diagnostics;
using System.Globalization;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Songs;
using Tapjam.Tests.Support;

namespace Tapjam.Bench.Songs;

/// <summary>
/// The figures of songs streamed from disk, side by side in one run (not a BenchmarkDotNet job):
///   dotnet run -c Release --project bench/Tapjam.Bench -- songs [BASELINE_TAPJAM_DLL]
/// 1. Resident memory (VmHWM) of the real program after 30 s on the piano screen: built-in songs only; plus
///    20 Ogg songs of 3 minutes; plus one 60-minute WAV (and the same runs of a baseline build when given).
///    Then 10,000 tiny songs with the song list opened (and a baseline build beside it when given).
/// 2. The switch from the home menu to the piano screen with 0 and 500 user songs: the frame that loads it
///    and the slowest of the next frames, on the real engine (headless host).
/// 3. The audio thread's cost of a streamed Ogg song against the same song held in memory.
/// Test audio is made here: the WAV files with our own writer, the Ogg files with sox (skipped without it).
/// </summary>
public static class SongFigures
{
    public static void Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "tapjam-bench-songs");
        Directory.CreateDirectory(root);
        string? baseline = args.Length > 1 ? args[1] : null;
        var ogg = Path.Combine(root, "three-minutes.ogg");
        bool haveOgg = File.Exists(ogg) || Sox("-n", "-r", "44100", "-c", "2", ogg, "synth", "180", "pinknoise", "sine", "220", "vol", "0.3");

        Console.WriteLine("== Resident memory (VmHWM) after 30 s on the piano screen");
        // The first run renders the built-in songs into an empty cache folder; later runs stream them from there.
        var freshCache = Path.Combine(root, "fresh-cache");
        if (Directory.Exists(freshCache)) Directory.Delete(freshCache, true);
        Console.WriteLine($"   {"built-in only, first run",-26} {Hwm(typeof(Tapjam.Program).Assembly.Location, Path.Combine(root, "mem-first"), freshCache)}   (renders the songs into an empty cache)");
        var cases = new List<(string name, Action<string> fill)>
        {
            ("built-in songs only", _ => { }),
        };
        if (haveOgg) cases.Add(("+ 20 Ogg songs of 3 min", songs => { for (int i = 0; i < 20; i++) File.Copy(ogg, Path.Combine(songs, $"Bench - Song {i:D2}.ogg"), true); }));
        else Console.WriteLine("   (sox not found: the Ogg case is skipped)");
        cases.Add(("+ one 60-minute WAV", songs => WriteToneWav(Path.Combine(songs, "Bench - Hour.wav"), 3600, 44100)));
        foreach (var (name, fill) in cases)
        {
            var dir = Path.Combine(root, "mem-" + cases.FindIndex(c => c.name == name));
            var songs = Path.Combine(dir, "data", "songs");
            if (Directory.Exists(songs)) Directory.Delete(songs, true);
            Directory.CreateDirectory(songs);
            fill(songs);
            string ours = Hwm(typeof(Tapjam.Program).Assembly.Location, dir);
            string theirs = baseline is null ? "" : $"   baseline {Hwm(baseline, dir)}";
            Console.WriteLine($"   {name,-26} {ours}{theirs}");
        }

        Console.WriteLine("== Resident memory (VmHWM), 10,000 songs in the folder, the song list opened at 2 s, 30 s in all");
        {
            var dir = Path.Combine(root, "mem-10k");
            var songs = Path.Combine(dir, "data", "songs");
            if (!Directory.Exists(songs) || Directory.GetFiles(songs).Length != 10_000)
            {
                if (Directory.Exists(songs)) Directory.Delete(songs, true);
                Directory.CreateDirectory(songs);
                for (int i = 0; i < 10_000; i++) WriteToneWav(Path.Combine(songs, $"Artist {i % 37} - Song {i:D5}.wav"), 0.05, 8000);
            }
            string[] open = ["--tap", "SongListButton@2", "--tap", "PageNext@12"];
            string ours = Hwm(typeof(Tapjam.Program).Assembly.Location, dir, extra: open);
            string theirs = baseline is null ? "" : $"   baseline {Hwm(baseline, dir, extra: open)}";
            Console.WriteLine($"   {"10,000 songs, list open",-26} {ours}{theirs}");
        }

        Console.WriteLine("== Switch from the home menu to the piano screen (main thread, headless engine)");
        foreach (int n in new[] { 0, 500 })
        {
            var dir = Path.Combine(root, "switch-" + n);
            var songs = Path.Combine(dir, "data", "songs");
            if (!Directory.Exists(songs) || Directory.GetFiles(songs).Length != n)
            {
                if (Directory.Exists(songs)) Directory.Delete(songs, true);
                Directory.CreateDirectory(songs);
                for (int i = 0; i < n; i++) WriteToneWav(Path.Combine(songs, $"Artist {i % 37} - Song {i:D3}.wav"), 2, 44100);
            }
            Console.WriteLine($"   {n,3} user songs: {SwitchFrames(dir)}");
        }

        Console.WriteLine("== Song changes: managed memory after a full collection, every 50 changes among 30 streamed songs (headless engine)");
        Console.WriteLine($"   {SongChanges(Path.Combine(root, "changes"))}");

        if (haveOgg)
        {
            Console.WriteLine("== Audio thread while a 3-minute Ogg song plays (256-frame blocks at 48 kHz, paced in real time for 20 s)");
            var inMemory = AudioDecoder.Decode(ogg, out _)!;
            var streamed = UserSongs.Open(ogg, new Tapjam.Platform.Core.DebugLog(null, toStderr: false), out _)!.Clip;
            Console.WriteLine($"   song held in memory: {RenderCost(inMemory)}");
            Console.WriteLine($"   song streamed:       {RenderCost(streamed)}");
        }
    }

    static bool Sox(params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>A 16-bit stereo WAV of a quiet tone (our own writer: the header, then the samples in blocks).</summary>
    static void WriteToneWav(string path, double seconds, int rate)
    {
        long frames = (long)(seconds * rate);
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        var w = new BinaryWriter(f);
        w.Write("RIFF"u8); w.Write((uint)(36 + frames * 4));
        w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write((uint)(frames * 4));
        var block = new byte[4 * 4410];
        short[] period = new short[100];
        for (int i = 0; i < period.Length; i++) period[i] = (short)(3000 * Math.Sin(2 * Math.PI * i / period.Length));
        for (long at = 0; at < frames; at += 4410)
        {
            int n = (int)Math.Min(4410, frames - at);
            for (int k = 0; k < n; k++)
            {
                short v = period[(at + k) % period.Length];
                block[4 * k] = block[4 * k + 2] = (byte)v;
                block[4 * k + 1] = block[4 * k + 3] = (byte)(v >> 8);
            }
            w.Write(block, 0, 4 * n);
        }
    }

    /// <summary>Runs the program on the piano screen for 30 s and reads its peak resident memory.</summary>
    static string Hwm(string program, string dataDir, string? cacheHome = null, string[]? extra = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { program, "--data-dir", dataDir, "--scene", "3", "--quit-after", "30" }.Concat(extra ?? [])) psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        if (cacheHome is not null) psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        long hwm = 0;
        while (!p.HasExited)
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Math.Max(hwm, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture));
            }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        p.WaitForExit();
        return $"{hwm / 1024.0,6:0} MB" + (p.ExitCode == 0 ? "" : $" (exit {p.ExitCode}: {err.Result.Split('\n').LastOrDefault(l => l.Length > 0)})");
    }

    /// <summary>Home menu, then the piano screen: the frame that loads it, and the slowest of the next 3 s of frames.</summary>
    static string SwitchFrames(string dataDir)
    {
        using var host = TapjamHeadless.Create(dataDir);
        // Once before, so what is measured is the switch itself, not the first use of the code and the pictures.
        host.LoadScene(3);
        host.Steps(10);
        host.LoadScene(1);
        host.Steps(30);
        var clock = Stopwatch.StartNew();
        host.LoadScene(3);
        host.Step();
        double load = clock.Elapsed.TotalMilliseconds;
        double worst = 0;
        int rows = 0;
        var frame = new Stopwatch();
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < 3)
        {
            frame.Restart();
            host.Step();
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(Math.Max(0, 16 - (int)frame.ElapsedMilliseconds));
        }
        rows = MusicPlayerPiano.instance?.songSearchList.Count ?? 0;
        return $"scene load + first frame {load,6:0.0} ms, slowest later frame {worst,5:0.0} ms, {rows} rows after 3 s";
    }

    /// <summary>
    /// 300 song changes, each followed by a third of a second of frames and sound: a song's stream, its ring and
    /// its worker must all be let go, so the managed heap after a full collection stays where it was.
    /// </summary>
    static string SongChanges(string dataDir)
    {
        var songs = Path.Combine(dataDir, "data", "songs");
        if (!Directory.Exists(songs) || Directory.GetFiles(songs).Length != 30)
        {
            Directory.CreateDirectory(songs);
            for (int i = 0; i < 30; i++) WriteToneWav(Path.Combine(songs, $"Band {i:D2} - Title {new string('x', i)}.wav"), 2, 22050);
        }
        using var host = TapjamHeadless.Create(dataDir);
        host.LoadScene(3);
        var player = MusicPlayerPiano.instance!;
        for (int f = 0; f < 600 && player.songs.Count < 35; f++) { host.Step(); Thread.Sleep(5); }
        var figures = new List<string>();
        for (int change = 1; change <= 300; change++)
        {
            player.ChangeSong(5 + change % 30);
            for (int f = 0; f < 20; f++) { host.Step(); host.RenderAudio(800); }
            if (change % 50 != 0) continue;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            figures.Add($"{GC.GetTotalMemory(true) / 1e6:0.0}");
        }
        return $"MB at 50, 100 ... 300 changes: {string.Join(", ", figures)}; threads now {Process.GetCurrentProcess().Threads.Count}";
    }

    /// <summary>Renders 20 s of the song in 256-frame blocks, one block every 5.3 ms as a device asks, and times the mixer.</summary>
    static string RenderCost(Clip clip)
    {
        using var host = new HeadlessHost([new Empty()], sampleRate: 48000);
        host.LoadScene(0);
        var v = host.Scene!.CreateObject("v").Add<Voice>();
        v.Clip = clip;
        Thread.Sleep(200);
        v.Play();
        var block = new float[512];
        long ticks = 0;
        int blocks = 20 * 48000 / 256;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var t = new Stopwatch();
        long worst = 0;
        for (int b = 0; b < blocks; b++)
        {
            t.Restart();
            host.Engine.Audio.RenderManual(256, block);
            long e = t.ElapsedTicks;
            ticks += e;
            worst = Math.Max(worst, e);
            // Paced like a device: the stream worker runs beside it, as in use.
            while (wall.Elapsed.TotalSeconds < (b + 1) * 256.0 / 48000) Thread.SpinWait(20);
        }
        double audioSeconds = blocks * 256.0 / 48000;
        double share = ticks / (double)Stopwatch.Frequency / audioSeconds;
        return $"mixer {share:P2} of a core (slowest block {worst * 1e6 / Stopwatch.Frequency:0} us)";
    }

    sealed class Empty : Tapjam.Platform.Core.ISceneBuilder
    {
        public string Name => "empty";
        public void Build(Tapjam.Platform.Core.Scene scene) { }
    }
}
