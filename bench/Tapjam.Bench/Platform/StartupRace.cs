using System.Globalization;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tapjam.Bench.Platform;

/// <summary>
/// Process start to the first frame presented: Tapjam opening on its home menu beside the bare SDL3 +
/// SkiaSharp window of bench/BareWindow (a window, one line of text drawn by Skia, one present), run in
/// turns so both see the same machine. Each prints "First frame drawn N ms after start". Dummy audio; video
/// on SDL's offscreen driver and, when an X server or Xvfb is there, on X11. Two forms of each: as built
/// (`dotnet X.dll`, every method compiled on first call) and as packaging/install.sh ships it (published self-contained, trimmed and ReadyToRun-compiled); the bare
/// window is published the same way, so each pair differs only in the program.
/// Run: dotnet run -c Release --project bench/Tapjam.Bench -- startup [runs, default 10]
/// </summary>
public static partial class StartupRace
{
    [GeneratedRegex(@"First frame drawn (\d+) ms after start")]
    private static partial Regex FirstFrame();

    sealed record Contender(string Name, string Program, bool ViaDotnet)
    {
        public List<int> Times { get; } = new();
    }

    public static void Run(int runs = 10)
    {
        string tapjam = typeof(Tapjam.Program).Assembly.Location;
        string bare = Path.Combine(Path.GetDirectoryName(typeof(StartupRace).Assembly.Location)!, "BareWindow.dll");
        if (!File.Exists(bare)) throw new FileNotFoundException("the bare window is built beside the benchmarks", bare);
        string dir = Path.Combine(Path.GetTempPath(), "tapjam-bench-race-" + Guid.NewGuid().ToString("N"));
        Process? xvfb = null;
        try
        {
            var contenders = new List<Contender>
            {
                new("bare window, as built", bare, true),
                new("Tapjam, as built", tapjam, true),
            };
            string? root = RepositoryRoot();
            if (root is null) Console.WriteLine("(the sources are not beside the benchmarks: the installed form is left out)");
            else
            {
                Console.WriteLine("publishing both as install.sh does ...");
                contenders.Add(new("bare window, as installed", Publish(Path.Combine(root, "bench", "BareWindow", "BareWindow.csproj"), Path.Combine(dir, "bare")), false));
                contenders.Add(new("Tapjam, as installed", Publish(Path.Combine(root, "src", "Tapjam", "Tapjam.csproj"), Path.Combine(dir, "tapjam")), false));
            }
            string data = Path.Combine(dir, "data");
            // SDL's offscreen driver (a software renderer), and an X server with its GL renderer, as on a desktop.
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) (xvfb, display) = StartXvfb();
            var videos = new List<(string Name, Dictionary<string, string> Env)>
            {
                ("offscreen video (software renderer)", new() { ["SDL_VIDEO_DRIVER"] = "offscreen" }),
            };
            if (display is null) Console.WriteLine("(no X server and no Xvfb: the X11 rows are left out)");
            else videos.Add(("X11 video (" + display + ", GL renderer)", new() { ["SDL_VIDEO_DRIVER"] = "x11", ["DISPLAY"] = display }));

            foreach (var (video, env) in videos)
            {
                foreach (var c in contenders) c.Times.Clear();
                // One warm run each, so the file cache holds them all.
                foreach (var c in contenders) Measure(c, data, env);
                for (int i = 0; i < runs; i++)
                    foreach (var c in contenders) c.Times.Add(Measure(c, data, env));
                Console.WriteLine(video + ":");
                foreach (var c in contenders) Report(c.Name, c.Times);
                for (int i = 0; i + 1 < contenders.Count; i += 2)
                    Console.WriteLine($"  ratio of medians, {contenders[i + 1].Name}: {Median(contenders[i + 1].Times) / Median(contenders[i].Times):0.00}");
            }
        }
        finally
        {
            if (xvfb is not null)
            {
                // SIGTERM: Xvfb removes its lock file and socket (a killed one leaves them in /tmp).
                _ = Audio.PulseTapLatency.SendSignal(xvfb.Id, 15);
                if (!xvfb.WaitForExit(5000)) try { xvfb.Kill(); xvfb.WaitForExit(); } catch (InvalidOperationException) { }
                xvfb.Dispose();
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A private X server on a free display number, or (null, null) when Xvfb is not installed.</summary>
    static (Process?, string?) StartXvfb()
    {
        for (int n = 90; n < 100; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            Process? p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1920x1080x24 -nolisten tcp")
                { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
            }
            catch (System.ComponentModel.Win32Exception) { return (null, null); }
            if (p is null) return (null, null);
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var ready = Stopwatch.StartNew();
            while (ready.Elapsed < TimeSpan.FromSeconds(5) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return (p, $":{n}");
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        return (null, null);
    }

    static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "packaging", "install.sh"))) return d.FullName;
        return null;
    }

    /// <summary>Publishes a project with install.sh's options into <paramref name="into"/>; the path of its program.</summary>
    static string Publish(string project, string into)
    {
        string rid = RuntimeInformation.RuntimeIdentifier;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "--self-contained", "-p:PublishTrimmed=true",
                                  "-p:PublishReadyToRun=true", "-p:TreatWarningsAsErrors=false", "-o", into, "-nologo", "-v", "quiet" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        string program = Path.Combine(into, Path.GetFileNameWithoutExtension(project));
        if (p.ExitCode != 0 || !File.Exists(program))
            throw new InvalidOperationException($"publishing {Path.GetFileName(project)} failed: {stdout.Result}{err}");
        return program;
    }

    static int Measure(Contender c, string dataDir, Dictionary<string, string> video)
    {
        var psi = new ProcessStartInfo(c.ViaDotnet ? "dotnet" : c.Program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (c.ViaDotnet) psi.ArgumentList.Add(c.Program);
        foreach (var a in new[] { "--data-dir", dataDir, "--scene", "1", "--quit-after", "0.001" }) psi.ArgumentList.Add(a);
        foreach (var (name, value) in video) psi.Environment[name] = value;
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = stdout.Result;
        var m = FirstFrame().Match(err);
        if (!m.Success) throw new InvalidOperationException($"{c.Name} said no first frame: {err}");
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    static double Median(List<int> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2.0;
    }

    static void Report(string what, List<int> v) =>
        Console.WriteLine($"  {what,-28} median {Median(v),6:0} ms   range {v.Min()} to {v.Max()} ms   ({v.Count} runs)");
}
