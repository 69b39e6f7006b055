using System.Diagnostics;

namespace Tapjam.Tests.Support;

/// <summary>
/// A private PipeWire server for one test, as most current desktops run it: a session bus, pipewire,
/// wireplumber and pipewire-pulse under a runtime folder of their own, with a null sink "out" for the sound
/// card (a <c>support.null-audio-sink</c> node from a drop-in of the server's configuration). Programs reach
/// it natively (SDL's pipewire driver) or through its PulseAudio server. Every process it starts is ended by
/// its PID, never by name, so the machine's own servers are left alone.
/// </summary>
public sealed class PipeWireServer : ISoundServer
{
    /// <summary>Why these tests cannot run here (the tools are missing), or null.</summary>
    public static string? Unavailable { get; } = FindMissing();

    const string NullSink = """
        context.objects = [
          { factory = adapter
            args = { factory.name = support.null-audio-sink node.name = "out" node.description = "PW Null Output"
                     media.class = "Audio/Sink" audio.position = [ FL FR ] audio.rate = 48000 object.linger = true
                     monitor.channel-volumes = true } }
        ]
        """;

    /// <summary>
    /// PipeWire's own settings for a virtual machine (its <c>vm.overrides</c>): graphs run at 1024 frames at least,
    /// as a host holds up a guest's real-time threads now and then by more than a smaller quantum lasts.
    /// </summary>
    const string VirtualMachineGraph = "context.properties = { default.clock.min-quantum = 1024 }";
    const string VirtualMachinePulse = "pulse.properties = { pulse.min.quantum = 1024/48000 }";

    /// <summary>
    /// True when this machine is a virtual one: its processor reports a hypervisor. PipeWire applies its virtual
    /// machine settings only where the firmware's DMI tables name one, which some hosts (a Firecracker VM, a
    /// container) do not give; its graphs there run at 256 frames with a clock that comes 7 to 12 ms late now and
    /// then, and a cycle is lost whatever a client does.
    /// </summary>
    public static bool OnVirtualMachine { get; } = File.Exists("/proc/cpuinfo") &&
        File.ReadLines("/proc/cpuinfo").Any(l => l.StartsWith("flags", StringComparison.Ordinal) && l.Split(' ', '\t').Contains("hypervisor"));

    readonly List<Process> _processes = new();   // in the order started; ended in the reverse
    readonly bool _virtualMachine;

    PipeWireServer(string dir, bool virtualMachine)
    {
        Dir = dir;
        _virtualMachine = virtualMachine;
    }

    /// <summary>The server runs with PipeWire's settings for a virtual machine.</summary>
    public bool VirtualMachine => _virtualMachine;

    public string Dir { get; }
    string RunDir => Path.Combine(Dir, "run");
    string ConfigDir => Path.Combine(Dir, "config");
    string Bus => Path.Combine(RunDir, "bus");
    string PulseSocket => Path.Combine(RunDir, "pulse", "native");

    /// <summary>What a client needs to find this server (natively or through its pulse server), and no other.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = RunDir,
        ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Bus,
        ["PULSE_SERVER"] = "unix:" + PulseSocket,
        ["PULSE_RUNTIME_PATH"] = Path.Combine(RunDir, "pulse"),
        ["PIPEWIRE_REMOTE"] = "pipewire-0",
    };

    /// <summary>Starts a server as PipeWire would run on this machine (<see cref="OnVirtualMachine"/>), or on a
    /// virtual machine whatever this one is.</summary>
    public static PipeWireServer Start(bool? virtualMachine = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-pipewire-" + Guid.NewGuid().ToString("N")[..12]);
        var server = new PipeWireServer(dir, virtualMachine ?? OnVirtualMachine);
        try
        {
            server.Launch();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    void Launch()
    {
        // A runtime folder is the user's alone; PipeWire refuses one that others can enter.
        Directory.CreateDirectory(RunDir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(RunDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var dropIns = Path.Combine(ConfigDir, "pipewire", "pipewire.conf.d");
        Directory.CreateDirectory(dropIns);
        File.WriteAllText(Path.Combine(dropIns, "50-null.conf"), NullSink + "\n");
        if (_virtualMachine)
        {
            File.WriteAllText(Path.Combine(dropIns, "60-virtual-machine.conf"), VirtualMachineGraph + "\n");
            var pulseDropIns = Path.Combine(ConfigDir, "pipewire", "pipewire-pulse.conf.d");
            Directory.CreateDirectory(pulseDropIns);
            File.WriteAllText(Path.Combine(pulseDropIns, "60-virtual-machine.conf"), VirtualMachinePulse + "\n");
        }

        Daemon("dbus", "dbus-daemon", "--session", "--nofork", "--nopidfile", "--address=unix:path=" + Bus);
        WaitUntil(() => File.Exists(Bus), "the session bus");
        Daemon("pipewire", "pipewire");
        WaitUntil(() => File.Exists(Path.Combine(RunDir, "pipewire-0")), "pipewire");
        Daemon("wireplumber", "wireplumber");
        Daemon("pipewire-pulse", "pipewire-pulse");
        WaitUntil(() => File.Exists(PulseSocket) && Query("pactl", "list", "short", "sinks").Contains("\tout\t", StringComparison.Ordinal),
                  "pipewire-pulse with the sink \"out\"");
        // The session manager links streams to sinks: until it has chosen the default sink, a new stream goes nowhere.
        WaitUntil(() => Query("pw-metadata", "-n", "default").Contains("default.audio.sink", StringComparison.Ordinal), "wireplumber");
    }

    void WaitUntil(Func<bool> ready, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!ready())
        {
            if (_processes.FirstOrDefault(p => p.HasExited) is { } died)
                throw new InvalidOperationException($"{died.StartInfo.FileName} of the private PipeWire server ended (exit {died.ExitCode}); see {Dir}");
            if (sw.Elapsed.TotalSeconds > 15) throw new TimeoutException($"{what} of the private PipeWire server did not come up in 15 s; see {Dir}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Starts a part of the server, its output kept in a log file beside it.</summary>
    void Daemon(string log, string file, params string[] args)
    {
        var psi = Info(file, args);
        // The server's own configuration (the null sink) is read from here; the program and its clients keep theirs.
        psi.Environment["XDG_CONFIG_HOME"] = ConfigDir;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        var writer = new StreamWriter(Path.Combine(Dir, log + ".log")) { AutoFlush = true };
        OutputReader.Follow(p.StandardOutput, line => { lock (writer) writer.WriteLine(line); });
        OutputReader.Follow(p.StandardError, line => { lock (writer) writer.WriteLine(line); });
        lock (_processes) _processes.Add(p);
    }

    /// <summary>Runs a tool of this server to its end; what it printed ("" when it failed or took over 5 s).</summary>
    public string Query(string file, params string[] args)
    {
        var psi = Info(file, args);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(); return ""; }
        return p.ExitCode == 0 ? output.Result : "";
    }

    /// <summary>Starts a client of this server and keeps it until <see cref="PulseServer.Stop"/> or the end of the test.</summary>
    public Process Client(string file, params string[] args)
    {
        var p = Process.Start(Info(file, args)) ?? throw new InvalidOperationException("cannot start " + file);
        lock (_processes) _processes.Add(p);
        return p;
    }

    /// <summary>
    /// Records what the sink "out" plays (its monitor, through PipeWire itself) as 48 kHz stereo float into
    /// <paramref name="wav"/>; returns once the recording has begun (pw-cat writes the file when its stream is
    /// linked), so nothing played after this call is missed.
    /// </summary>
    public Process RecordOutput(string wav)
    {
        // A graph runs at the smallest latency one of its clients asks for: the recorder asks for a long one, so
        // that the program's own ask sets the quantum, as on a desktop where nothing records.
        var psi = Info("pw-cat", ["--record", "--target", "out", "--latency", "100ms", "--rate", "48000", "--channels", "2", "--format", "f32", wav]);
        psi.RedirectStandardError = true;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start pw-cat");
        var said = new System.Text.StringBuilder();
        OutputReader.Follow(p.StandardError, line => { lock (said) said.AppendLine(line); });
        lock (_processes) _processes.Add(p);
        var sw = Stopwatch.StartNew();
        while (!File.Exists(wav))
        {
            if (p.HasExited || sw.Elapsed.TotalSeconds > 10)
                lock (said) throw new InvalidOperationException($"pw-cat did not begin recording the sink \"out\" in 10 s (exited: {p.HasExited}): {said}");
            Thread.Sleep(10);
        }
        return p;
    }

    ProcessStartInfo Info(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        return psi;
    }

    public void Dispose()
    {
        lock (_processes)
        {
            // Clients first, the bus last; each by the process this server started.
            for (int i = _processes.Count - 1; i >= 0; i--)
            {
                PulseServer.Stop(_processes[i]);
                _processes[i].Dispose();
            }
            _processes.Clear();
        }
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string? FindMissing()
    {
        foreach (var (tool, package) in new[] { ("dbus-daemon", "dbus"), ("pipewire", "pipewire"), ("wireplumber", "wireplumber"),
                                                ("pipewire-pulse", "pipewire-pulse"), ("pw-cat", "pipewire-bin"), ("pw-metadata", "pipewire-bin"),
                                                ("pactl", "pulseaudio-utils") })
            if (!PulseServer.OnPath(tool)) return $"{tool} is not installed (Debian: {package}): the PipeWire sound-server tests are skipped";
        return null;
    }
}
