using System.Diagnostics;
using System.Text;

namespace Tapjam.Platform.Tests.Support;

/// <summary>
/// RealtimeKit as a desktop runs it, on a private system bus of its own: a bus daemon in a temporary folder,
/// polkit (which RealtimeKit asks whether a caller may have real time) and rtkit-daemon. Needs root (both
/// daemons change to their own users); every process is ended by its PID, the machine's own bus is untouched.
/// </summary>
public sealed class RealtimeKitBus : IDisposable
{
    const string Polkit = "/usr/lib/polkit-1/polkitd", Rtkit = "/usr/libexec/rtkit-daemon";

    /// <summary>Why it cannot run here, or null.</summary>
    public static string? Unavailable { get; } =
        Environment.UserName != "root" ? "not running as root: a private RealtimeKit cannot be started"
        : !File.Exists(Rtkit) ? "rtkit-daemon is not installed (Debian: rtkit): the RealtimeKit test is skipped"
        : !File.Exists(Polkit) ? "polkitd is not installed (Debian: polkitd): the RealtimeKit test is skipped"
        : !File.Exists("/usr/bin/dbus-daemon") || !File.Exists("/usr/bin/dbus-send") ? "dbus-daemon is not installed (Debian: dbus): the RealtimeKit test is skipped"
        : null;

    readonly List<(Process process, StringBuilder output)> _processes = new();
    readonly DirectoryInfo _dir;

    public string Address { get; }

    /// <summary>What rtkit-daemon has said so far.</summary>
    public string RtkitLog { get { lock (_processes) return _processes[^1].output.ToString(); } }

    /// <summary>What rtkit-daemon has said once it has said <paramref name="text"/>, or after 5 s: its output
    /// arrives on a reader of its own, a moment after the call it tells of has returned.</summary>
    public string RtkitLogOnce(string text)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!RtkitLog.Contains(text, StringComparison.Ordinal) && waited.Elapsed.TotalSeconds < 5) Thread.Sleep(10);
        return RtkitLog;
    }

    public RealtimeKitBus()
    {
        _dir = Directory.CreateTempSubdirectory("tapjam-rtkit-");
        // The daemons reach the socket as their own users.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir.FullName, (UnixFileMode)0b111_101_101);
        var socket = Path.Combine(_dir.FullName, "system_bus");
        Address = "unix:path=" + socket;
        var config = Path.Combine(_dir.FullName, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>system</type>
              <listen>{Address}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow user="*"/> <allow own="*"/> <allow send_destination="*"/> <allow receive_sender="*"/>
              </policy>
            </busconfig>
            """);
        try
        {
            Start("/usr/bin/dbus-daemon", "--config-file=" + config, "--nofork", "--nopidfile");
            WaitFor(() => File.Exists(socket), "the bus");
            Start(Polkit, "--no-debug");
            WaitFor(() => HasOwner("org.freedesktop.PolicyKit1"), "polkitd");
            // A client sets the hard limit RealtimeKit asks for, and may never raise it again: the test run keeps it for
            // all its tests, one of which runs a real-time thread past the soft limit. RealtimeKit's own 200 ms would end
            // the test run there, whatever the test; 10 s leaves room.
            Start(Rtkit, "--stderr", "--no-canary", "--rttime-usec-max=10000000");
            WaitFor(() => HasOwner("org.freedesktop.RealtimeKit1"), "rtkit-daemon");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    void Start(string file, params string[] args)
    {
        // Output to pipes: rtkit-daemon forbids itself to write files (RLIMIT_FSIZE 0) and dies writing to one.
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SYSTEM_BUS_ADDRESS"] = Address;
        var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_processes) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_processes) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lock (_processes) _processes.Add((p, output));
    }

    bool HasOwner(string name)
    {
        var psi = new ProcessStartInfo("/usr/bin/dbus-send", ["--system", "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus",
                                                               "org.freedesktop.DBus.NameHasOwner", "string:" + name])
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DBUS_SYSTEM_BUS_ADDRESS"] = Address;
        using var p = Process.Start(psi)!;
        var said = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return said.Contains("boolean true", StringComparison.Ordinal);
    }

    void WaitFor(Func<bool> ready, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!ready())
        {
            lock (_processes)
                if (_processes.FirstOrDefault(p => p.process.HasExited) is { process: not null } died)
                    throw new InvalidOperationException($"{died.process.StartInfo.FileName} ended: {died.output}");
            if (sw.Elapsed.TotalSeconds > 10) throw new TimeoutException($"{what} did not come up on the private system bus in 10 s");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        lock (_processes)
        {
            for (int i = _processes.Count - 1; i >= 0; i--)
            {
                var p = _processes[i].process;
                try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
                p.Dispose();
            }
            _processes.Clear();
        }
        try { _dir.Delete(true); } catch (IOException) { }
    }
}

/// <summary>A fact that is skipped, with the reason, where a private RealtimeKit cannot be started.</summary>
public sealed class RealtimeKitFactAttribute : FactAttribute
{
    public RealtimeKitFactAttribute()
    {
        if (RealtimeKitBus.Unavailable is { } why) Skip = why;
    }
}
