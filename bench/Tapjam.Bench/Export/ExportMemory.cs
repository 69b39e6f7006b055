using System.Diagnostics;
using System.Globalization;
using Tapjam.Export;

namespace Tapjam.Bench.Export;

/// <summary>
/// `export-memory [RUNS] [OTHER_PROGRAM [THIS_PROGRAM]]`: peak memory (the kernel's high-water mark of the resident set,
/// from GNU time) of the real program's `--export-loop --loops 64` on the longest loop there is (60 BPM, 8
/// minutes 32 seconds) with a take of six seconds on every pad, this build beside another build of the
/// program (such as the main branch's), run after run in turn on the same stored state. A program is a
/// Tapjam.dll (run through dotnet) or an installed tapjam executable; THIS_PROGRAM replaces this build's dll.
/// </summary>
public static class ExportMemory
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var programs = new List<(string Name, string Dll)> { ("this build", typeof(Tapjam.Program).Assembly.Location) };
        if (args.Length > 2) programs.Add(("other build", Path.GetFullPath(args[2])));
        if (args.Length > 3) programs[0] = ("this build", Path.GetFullPath(args[3]));

        var dir = Path.Combine(Path.GetTempPath(), "tapjam-bench-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            Prepare(dir);
            Console.WriteLine($"--export-loop --loops 64, 60 BPM, eight 6 s takes; {runs} runs each, in turn");
            var peaks = programs.ToDictionary(p => p.Name, _ => new List<long>());
            var seconds = programs.ToDictionary(p => p.Name, _ => new List<double>());
            for (int r = 0; r < runs; r++)
                foreach (var (name, dll) in programs)
                {
                    var (peakKb, elapsed, size) = Measure(dll, dir);
                    peaks[name].Add(peakKb);
                    seconds[name].Add(elapsed);
                    Console.WriteLine($"  {name,-12} run {r + 1}: peak {peakKb / 1024.0,7:F1} MB, {elapsed,5:F2} s, WAV {size / 1048576.0:F1} MB");
                }
            foreach (var (name, dll) in programs)
                Console.WriteLine($"{name,-12} median peak {Median(peaks[name]) / 1024.0:F1} MB, median {Median(seconds[name]):F2} s   ({dll})");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    static double Median(List<long> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
    static double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }

    /// <summary>A kick on every step and every pad on its own beats, each pad a six-second take of a decaying tone.</summary>
    static void Prepare(string dir)
    {
        var prefs = Path.Combine(dir, "config", "prefs");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(prefs);
        Directory.CreateDirectory(data);
        var rows = Enumerable.Range(0, 8).Select(c => "\"" + string.Concat(Enumerable.Range(0, 16).Select(s => (s + c) % 4 == 0 ? '1' : '0')) + "\"");
        File.WriteAllText(Path.Combine(prefs, "gridState.json"), "[" + string.Join(",", rows) + "]");
        File.WriteAllText(Path.Combine(prefs, "playState.json"), "{\"tempo\":60}");
        var entries = Enumerable.Range(0, 8).Select(c => $"\"{c}\":{{\"name\":\"s{c}\",\"type\":\"mic\",\"src\":\"s{c}\"}}");
        File.WriteAllText(Path.Combine(prefs, "soundState.json"), "{" + string.Join(",", entries) + "}");
        const int rate = 44100;
        for (int c = 0; c < 8; c++)
        {
            var take = new float[6 * rate];
            for (int i = 0; i < take.Length; i++)
                take[i] = (float)(0.5 * Math.Exp(-i / (1.5 * rate)) * Math.Sin(2 * Math.PI * (110 + 55 * c) * i / rate));
            using var fs = File.Create(Path.Combine(data, $"s{c}.wav"));
            Pcm16Wav.Write(fs, take, 1, rate);
        }
    }

    static (long PeakKb, double Seconds, long WavBytes) Measure(string dll, string dir)
    {
        var output = Path.Combine(dir, "out.wav");
        var psi = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // A .dll runs through dotnet; anything else is the installed program's own executable.
        var program = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? new[] { "dotnet", dll } : new[] { dll };
        foreach (var a in new[] { "-f", "PEAK_KB %M" }.Concat(program).Concat(["--data-dir", dir, "--export-loop", output, "--loops", "64"])) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_TieredPGO"] = "0";
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = stdout.Result;
        var elapsed = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{dll} failed: {stderr}");
        var line = stderr.Split('\n').Last(l => l.StartsWith("PEAK_KB ", StringComparison.Ordinal));
        long size = new FileInfo(output).Length;
        File.Delete(output);
        File.Delete(Path.ChangeExtension(output, ".mid"));
        return (long.Parse(line["PEAK_KB ".Length..], CultureInfo.InvariantCulture), elapsed, size);
    }
}
