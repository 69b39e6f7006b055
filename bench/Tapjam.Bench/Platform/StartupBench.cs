using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Tapjam.Bench.Platform;

/// <summary>
/// Process start to the first frame drawn (then quit), against the same program printing its help and
/// leaving: the difference is what opening the window, loading the splash and drawing it costs. Offscreen
/// video, dummy audio. The goal is under one second in all.
/// </summary>
public class StartupBench
{
    string _program = null!;
    string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _program = typeof(Tapjam.Program).Assembly.Location;
        _dir = Path.Combine(Path.GetTempPath(), "tapjam-bench-start-" + Guid.NewGuid().ToString("N"));
    }

    int Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(_program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    [Benchmark(Baseline = true, Description = "start, print --help, exit")]
    public int Help() => Run("--help");

    [Benchmark(Description = "start, first frame drawn, exit")]
    public int FirstFrame() => Run("--data-dir", _dir, "--quit-after", "0.001");

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }
}
