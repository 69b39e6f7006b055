using System.Diagnostics;
using SkiaSharp;

namespace Tapjam.Tests.Support;

/// <summary>What a run of the real program left behind.</summary>
public sealed record AppResult(int ExitCode, string Stdout, string Stderr, string DataDir, bool TimedOut)
{
    public string LogFile => Path.Combine(DataDir, "data", "tapjam.log");

    /// <summary>The lines of the log file in the data folder ("" when there is none).</summary>
    public string[] LogLines => File.Exists(LogFile) ? File.ReadAllLines(LogFile) : Array.Empty<string>();

    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public string Describe() => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n--- stderr ---\n{Stderr}\n--- stdout ---\n{Stdout}";
}

/// <summary>
/// Runs the real Tapjam program (the build next to the tests) with SDL's offscreen video and dummy audio,
/// in a fresh data folder unless the arguments name one. For whole-program tests of every subsystem.
/// </summary>
public static class AppProcess
{
    // Several programs drawing and mixing in real time at once starve each other and make timing checks
    // flaky; a few at a time keeps each one close to how it runs alone.
    static readonly SemaphoreSlim Slots = new(Math.Max(2, Environment.ProcessorCount / 4));

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Tapjam.dll");

    /// <summary>Runs Tapjam with <paramref name="args"/>; a --data-dir is added when there is none.</summary>
    public static AppResult Run(IEnumerable<string> args, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null,
                                string audioDriver = "dummy")
    {
        var list = args.ToList();
        string dataDir;
        int at = list.IndexOf("--data-dir");
        if (at >= 0 && at + 1 < list.Count) dataDir = list[at + 1];
        else
        {
            dataDir = NewDataDir();
            list.InsertRange(0, new[] { "--data-dir", dataDir });
        }

        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in list) psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIO_DRIVER"] = audioDriver;
        psi.Environment["SDL_AUDIO_DISK_OUTPUT_FILE"] = Path.Combine(dataDir, "sdlaudio.raw");
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;

        Slots.Wait();
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            bool exited = p.WaitForExit((int)(timeout ?? TimeSpan.FromSeconds(60)).TotalMilliseconds);
            if (!exited) { try { p.Kill(entireProcessTree: true); } catch { } p.WaitForExit(); }
            return new AppResult(exited ? p.ExitCode : -1, stdout.Result, stderr.Result, dataDir, !exited);
        }
        finally
        {
            Slots.Release();
        }
    }

    public static AppResult Run(params string[] args) => Run((IEnumerable<string>)args);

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
