using System.Diagnostics;

namespace Tapjam.Tests.Support;

/// <summary>
/// A private PulseAudio server for one test: a null sink "out" (the speaker), a null sink "micfeed" whose
/// monitor is remapped as the source "virtmic" (the microphone), its socket in a folder of its own. A
/// silent client keeps the sink on a 20 ms clock, as a sound card would. Everything it starts is ended by
/// process id; no other server on the machine is touched.
/// </summary>
public sealed class PulseSandbox : IDisposable
{
    readonly List<Process> _processes = new();

    public string Dir { get; }
    public string Server => "unix:" + Path.Combine(Dir, "native");
    /// <summary>What a client needs to find this server; its cookie and state stay in its folder, not the home.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = Server,
        ["PULSE_RUNTIME_PATH"] = Dir,
        ["PULSE_STATE_PATH"] = Dir,
        ["PULSE_COOKIE"] = Path.Combine(Dir, "cookie"),
    };

    public PulseSandbox(bool keepAwake = true)
    {
        Dir = Path.Combine(Path.GetTempPath(), "tapjam-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Dir);
        var socket = Path.Combine(Dir, "native");
        Start("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-exit",
              "--log-target=file:" + Path.Combine(Dir, "pa.log"),
              $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1 auth-cookie-enabled=0",
              "--load=module-null-sink sink_name=out rate=48000",
              "--load=module-null-sink sink_name=micfeed rate=48000",
              "--load=module-remap-source master=micfeed.monitor source_name=virtmic",
              "--load=module-always-sink");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!(File.Exists(socket) && Pactl("info") == 0))
        {
            if (DateTime.UtcNow > until) throw new InvalidOperationException("the private PulseAudio server did not start; see " + Path.Combine(Dir, "pa.log"));
            Thread.Sleep(100);
        }
        Pactl("set-default-sink", "out");
        Pactl("set-default-source", "virtmic");
        if (keepAwake) Start("pacat", "--latency-msec=20", "/dev/zero");
    }

    int Pactl(params string[] args)
    {
        var psi = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(); return -1; }
        return p.ExitCode;
    }

    void Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        // Read off, so that no pipe fills and stops the server.
        OutputReader.Follow(p.StandardOutput, _ => { });
        OutputReader.Follow(p.StandardError, _ => { });
        _processes.Add(p);
    }

    public void Dispose()
    {
        // Clients first, the server last; each by the process we started.
        for (int i = _processes.Count - 1; i >= 0; i--)
        {
            var p = _processes[i];
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(Dir, true); } catch { }
    }
}
