using System.Diagnostics;
using System.Text;
using SkiaSharp;

namespace Tapjam.Tests.Support;

/// <summary>What a run of the real program left behind.</summary>
public sealed record AppResult(int ExitCode, string Stdout, string Stderr, string DataDir, bool TimedOut)
{
    public string LogFile => Path.Combine(DataDir, "state", "tapjam.log");

    /// <summary>The lines of the log file in the data folder ("" when there is none).</summary>
    public string[] LogLines => File.Exists(LogFile) ? File.ReadAllLines(LogFile) : Array.Empty<string>();

    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public string Describe() => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n--- stderr ---\n{Stderr}\n--- stdout ---\n{Stdout}";
}

/// <summary>
/// The real Tapjam program (the build next to the tests) with SDL's offscreen video and dummy audio, for
/// whole-program tests of every subsystem. <see cref="Run(IEnumerable{string}, TimeSpan?, IReadOnlyDictionary{string, string}?, string)"/>
/// runs it to the end in a fresh data folder unless the arguments name one; <see cref="Start"/> leaves it
/// running, to be watched through its log and waited for or killed.
/// </summary>
public sealed class AppProcess : IDisposable
{
    // Several programs drawing and mixing in real time at once starve each other and make timing checks
    // flaky; a few at a time keeps each one close to how it runs alone.
    static readonly SemaphoreSlim Slots = new(Math.Max(2, Environment.ProcessorCount / 4));

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Tapjam.dll");

    readonly Process _process;
    readonly StringBuilder _stderr = new();
    readonly StringBuilder _stdout = new();
    OutputReader _errors = null!, _output = null!;

    AppProcess(Process process) => _process = process;

    /// <summary>Runs Tapjam with <paramref name="args"/> until it ends; a --data-dir is added when there is none.</summary>
    public static AppResult Run(IEnumerable<string> args, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null,
                                string audioDriver = "dummy")
    {
        var list = args.ToList();
        if (DataDirOf(list) is null) list.InsertRange(0, new[] { "--data-dir", NewDataDir() });
        string dataDir = DataDirOf(list)!;

        Slots.Wait();
        try
        {
            using var p = Start(list, audioDriver, environment);
            int? exit = p.WaitForExit(timeout ?? TimeSpan.FromSeconds(60));
            return new AppResult(exit ?? -1, p.Stdout, p.Stderr, dataDir, exit is null);
        }
        finally
        {
            Slots.Release();
        }
    }

    public static AppResult Run(params string[] args) => Run((IEnumerable<string>)args);

    /// <summary>Starts Tapjam with <paramref name="args"/> as they stand and returns while it runs.</summary>
    public static AppProcess Start(IEnumerable<string> args, string audioDriver = "dummy", IReadOnlyDictionary<string, string>? environment = null)
    {
        var list = args.ToList();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in list) psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIO_DRIVER"] = audioDriver;
        // The built-in songs render into the test run's cache, never the user's.
        psi.Environment["XDG_CACHE_HOME"] = TestCache.Home;
        if (DataDirOf(list) is { } dataDir)
        {
            psi.Environment["SDL_AUDIO_DISK_OUTPUT_FILE"] = Path.Combine(dataDir, "sdlaudio.raw");
            TestCache.LinkInto(dataDir);
        }
        psi.Environment["DOTNET_TieredPGO"] = "0";
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;

        var p = new Process { StartInfo = psi };
        var app = new AppProcess(p);
        p.Start();
        app._errors = OutputReader.Follow(p.StandardError, line => { lock (app._stderr) app._stderr.AppendLine(line); });
        app._output = OutputReader.Follow(p.StandardOutput, line => { lock (app._stdout) app._stdout.AppendLine(line); });
        return app;
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    /// <summary>What the program has written so far.</summary>
    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }
    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }

    /// <summary>SIGKILL: no handler, no flush, no finally block runs.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: false); } catch (InvalidOperationException) { }
        _process.WaitForExit();
        ReadToEnd();
    }

    /// <summary>Waits for the program to end by itself; kills it and returns null when it takes longer.</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) { Kill(); return null; }
        ReadToEnd();
        return _process.ExitCode;
    }

    /// <summary>Waits for the last of the output of a program that has ended (a child it left may hold the pipes: not for long).</summary>
    void ReadToEnd()
    {
        var limit = TimeSpan.FromSeconds(10);
        _errors.WaitForEnd(limit);
        _output.WaitForEnd(limit);
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    static string? DataDirOf(List<string> args)
    {
        int at = args.IndexOf("--data-dir");
        return at >= 0 && at + 1 < args.Count ? args[at + 1] : null;
    }

    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>A decoded screenshot with straight RGBA pixels.</summary>
public sealed class Picture
{
    readonly SKBitmap _bitmap;

    Picture(SKBitmap bitmap) => _bitmap = bitmap;

    public static Picture Load(string pngPath)
    {
        var bitmap = SKBitmap.Decode(pngPath) ?? throw new InvalidDataException($"{pngPath} is not a picture");
        return new Picture(bitmap);
    }

    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;

    /// <summary>The colour at window pixel (x, y), origin top-left.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var c = _bitmap.GetPixel(x, y);
        return (c.Red, c.Green, c.Blue);
    }

    /// <summary>How many different colours a coarse grid of samples finds: 1 for a blank frame.</summary>
    public int DistinctColours(int step = 8)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
                seen.Add((uint)_bitmap.GetPixel(x, y));
        return seen.Count;
    }
}
