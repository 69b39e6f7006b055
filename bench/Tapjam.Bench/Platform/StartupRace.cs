using System.Globalization;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tapjam.Bench.Platform;

/// <summary>
/// Process start to the first frame presented: Tapjam opening on its home menu beside the bare SDL3 +
/// SkiaSharp window of bench/BareWindow (a window, one line of text drawn by Skia, one present), run in
/// turns so both see the same machine. Each prints "First frame drawn N ms after start". Offscreen video,
/// dummy audio. Run: dotnet run -c Release --project bench/Tapjam.Bench -- startup [runs, default 10]
/// </summary>
public static partial class StartupRace
{
    [GeneratedRegex(@"First frame drawn (\d+) ms after start")]
    private static partial Regex FirstFrame();

    public static void Run(int runs = 10)
    {
        string tapjam = typeof(Tapjam.Program).Assembly.Location;
        string bare = Path.Combine(Path.GetDirectoryName(typeof(StartupRace).Assembly.Location)!, "BareWindow.dll");
        if (!File.Exists(bare)) throw new FileNotFoundException("the bare window is built beside the benchmarks", bare);
        string dir = Path.Combine(Path.GetTempPath(), "tapjam-bench-race-" + Guid.NewGuid().ToString("N"));
        var ours = new List<int>();
        var peer = new List<int>();
        try
        {
            // One warm run each, so the file cache holds both.
            Measure(tapjam, dir);
            Measure(bare, dir);
            for (int i = 0; i < runs; i++)
            {
                ours.Add(Measure(tapjam, dir));
                peer.Add(Measure(bare, dir));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Report("bare SDL3 + SkiaSharp window", peer);
        Report("Tapjam, home menu", ours);
        Console.WriteLine($"ratio of medians: {Median(ours) / Median(peer):0.00}");
    }

    static int Measure(string program, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(program);
        foreach (var a in new[] { "--data-dir", dataDir, "--scene", "1", "--quit-after", "0.001" }) psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = stdout.Result;
        var m = FirstFrame().Match(err);
        if (!m.Success) throw new InvalidOperationException($"{Path.GetFileName(program)} said no first frame: {err}");
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    static double Median(List<int> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2.0;
    }

    static void Report(string what, List<int> v) =>
        Console.WriteLine($"{what,-32} median {Median(v),6:0} ms   range {v.Min()} to {v.Max()} ms   ({v.Count} runs)");
}
