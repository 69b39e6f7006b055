using System.Diagnostics;
using System.Text;

namespace Tapjam.Tests.Faults.Support;

/// <summary>The real program, started from the build output next to the tests, with no display and no sound card.</summary>
public sealed class TapjamProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _stderr = new();
    readonly StringBuilder _stdout = new();

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Tapjam.dll");

    TapjamProcess(Process p) => _process = p;

    public static TapjamProcess Start(IEnumerable<string> args, string audioDriver = "dummy")
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIO_DRIVER"] = audioDriver;
        psi.Environment["DOTNET_TieredPGO"] = "0";
        var p = new Process { StartInfo = psi };
        var tp = new TapjamProcess(p);
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (tp._stderr) tp._stderr.AppendLine(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (tp._stdout) tp._stdout.AppendLine(e.Data); };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return tp;
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }
    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }

    /// <summary>SIGKILL: no handler, no flush, no finally block runs.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: false); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    /// <summary>Waits for the program to end by itself; kills it and returns null when it takes longer.</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) { Kill(); return null; }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
