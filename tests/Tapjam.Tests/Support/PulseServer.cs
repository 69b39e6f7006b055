using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tapjam.Tests.Support;

/// <summary>
/// A private PulseAudio server for one test: its own socket in a temporary folder, a null sink "out" for
/// the sound card, a null sink "micfeed" whose monitor is remapped into the source "virtmic" (the virtual
/// microphone), and module-always-sink. The server and every client it starts are ended by their PIDs,
/// never by name, so other servers on the machine are left alone.
/// </summary>
public sealed class PulseServer : ISoundServer
{
    /// <summary>Why these tests cannot run here (the tools are missing), or null.</summary>
    public static string? Unavailable { get; } = FindMissing();

    readonly List<Process> _clients = new();
    Process? _server;

    PulseServer(string dir) => Dir = dir;

    public string Dir { get; }
    public string Socket => Path.Combine(Dir, "native");

    /// <summary>What a client needs to find this server (and no other); its cookie and state stay in its folder, not the home.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["PULSE_RUNTIME_PATH"] = Dir,
        ["PULSE_STATE_PATH"] = Dir,
        ["PULSE_COOKIE"] = Path.Combine(Dir, "cookie"),
    };

    public static PulseServer Start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        var server = new PulseServer(dir);
        server.Launch();
        return server;
    }

    /// <summary>Starts the server (again, on the same socket after <see cref="Kill"/>) and waits until it answers.</summary>
    public void Launch()
    {
        if (File.Exists(Socket)) File.Delete(Socket);
        _server = Spawn("pulseaudio", false, "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-exit",
                        $"--log-target=file:{Path.Combine(Dir, "pa.log")}",
                        $"--load=module-native-protocol-unix socket={Socket} auth-anonymous=1 auth-cookie-enabled=0",
                        "--load=module-null-sink sink_name=out rate=48000",
                        "--load=module-null-sink sink_name=micfeed rate=48000",
                        "--load=module-remap-source master=micfeed.monitor source_name=virtmic",
                        "--load=module-always-sink");
        var sw = Stopwatch.StartNew();
        while (!File.Exists(Socket))
        {
            if (_server.HasExited || sw.Elapsed.TotalSeconds > 10)
                throw new InvalidOperationException("the private PulseAudio server did not start: " + File.ReadAllText(Path.Combine(Dir, "pa.log")));
            Thread.Sleep(20);
        }
        Run("pactl", "set-default-sink", "out");
        Run("pactl", "set-default-source", "virtmic");
    }

    /// <summary>SIGKILL to the server, as when a sound server crashes.</summary>
    public void Kill()
    {
        if (_server is null) return;
        try { _server.Kill(); } catch (InvalidOperationException) { }
        _server.WaitForExit();
        _server.Dispose();
        _server = null;
    }

    /// <summary>SIGSTOP (<paramref name="frozen"/>) or SIGCONT to the server: a server that hangs, and goes on.</summary>
    public void Freeze(bool frozen)
    {
        if (_server is not null) _ = SendSignal(_server.Id, frozen ? 19 : 18);
    }

    /// <summary>Starts a client of this server and keeps it until <see cref="Stop"/> or the end of the test.</summary>
    public Process Client(string file, params string[] args)
    {
        var p = Spawn(file, false, args);
        lock (_clients) _clients.Add(p);
        return p;
    }

    /// <summary>Runs a client to its end (pactl and the like); what it printed.</summary>
    public string Run(string file, params string[] args)
    {
        using var p = Spawn(file, true, args);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10000)) { p.Kill(); throw new TimeoutException($"{file} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    /// <summary>A silent client that keeps <paramref name="sink"/> on a 20 ms clock, as a sound card's interrupts would.</summary>
    public Process KeepClocked(string sink = "out") => Client("pacat", "--latency-msec=20", $"--device={sink}", "/dev/zero");

    /// <summary>Records what the sink "out" plays (its monitor) as 48 kHz stereo float into <paramref name="wav"/>.</summary>
    public Process RecordOutput(string wav) =>
        Client("parec", "-d", "out.monitor", "--latency-msec=10", "--format=float32le", "--rate=48000", "--channels=2", "--file-format=wav", wav);

    /// <summary>Plays a file into the virtual microphone.</summary>
    public Process Speak(string wav) => Client("paplay", "--latency-msec=20", "--device=micfeed", wav);

    [DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);

    /// <summary>Ends a client with SIGTERM (parec then closes its file) and waits for it.</summary>
    public static void Stop(Process p)
    {
        if (p.HasExited) return;
        _ = SendSignal(p.Id, 15);
        if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } p.WaitForExit(); }
    }

    Process Spawn(string file, bool capture, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = capture, RedirectStandardOutput = capture };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        return Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
    }

    public void Dispose()
    {
        lock (_clients)
        {
            foreach (var p in _clients)
            {
                try { if (!p.HasExited) { p.Kill(); p.WaitForExit(); } } catch (InvalidOperationException) { }
                p.Dispose();
            }
            _clients.Clear();
        }
        Kill();
        try { Directory.Delete(Dir, true); } catch { }
    }

    static string? FindMissing()
    {
        foreach (var tool in new[] { "pulseaudio", "pactl", "parec", "pacat", "paplay" })
            if (!OnPath(tool)) return $"{tool} is not installed (Debian: pulseaudio, pulseaudio-utils): the sound-server tests are skipped";
        return null;
    }

    public static bool OnPath(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, tool)));
}

/// <summary>A busy loop on every core (ordinary background work: a build, a render, at a lower priority
/// than the desktop's own programs), each process ended by its PID.</summary>
public sealed class BusyCores : IDisposable
{
    readonly List<Process> _loops = new();

    public BusyCores()
    {
        for (int i = 0; i < System.Environment.ProcessorCount; i++)
            _loops.Add(Process.Start(new ProcessStartInfo("nice") { ArgumentList = { "-n", "15", "sh", "-c", "while :; do :; done" }, UseShellExecute = false })!);
    }

    public void Dispose()
    {
        foreach (var p in _loops)
        {
            try { p.Kill(); p.WaitForExit(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}

/// <summary>What a recording of the sink's monitor holds: where the sound begins and where it drops out.</summary>
public sealed class Heard
{
    public const int Rate = 48000;

    Heard(float[] left, float[] right) => (Left, Right) = (left, right);

    /// <summary>Channel 0 of the recording.</summary>
    public float[] Left { get; }

    /// <summary>Channel 1 of the recording.</summary>
    public float[] Right { get; }

    public double Seconds => Left.Length / (double)Rate;

    /// <summary>Reads a float WAV as parec writes it (the data chunk may claim any length: it runs to the end of the file).</summary>
    public static Heard Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int at = 12;
        while (at + 8 <= bytes.Length && !(bytes[at] == 'd' && bytes[at + 1] == 'a' && bytes[at + 2] == 't' && bytes[at + 3] == 'a'))
            at += 8 + BitConverter.ToInt32(bytes, at + 4);
        at += 8;
        int frames = Math.Max(0, (bytes.Length - at) / 8);
        var left = new float[frames];
        var right = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            left[i] = BitConverter.ToSingle(bytes, at + i * 8);
            right[i] = BitConverter.ToSingle(bytes, at + i * 8 + 4);
        }
        return new Heard(left, right);
    }

    /// <summary>The first frame at or after <paramref name="from"/> that is not digital silence; -1 when none.</summary>
    public int FirstSound(int from = 0)
    {
        for (int i = Math.Max(0, from); i < Left.Length; i++) if (Left[i] != 0f) return i;
        return -1;
    }

    /// <summary>Runs of digital silence of 1 ms or more inside the sound between <paramref name="from"/> and <paramref name="to"/>: dropouts.</summary>
    public List<(double at, double ms)> Dropouts(int from, int to)
    {
        var found = new List<(double, double)>();
        to = Math.Min(to, Left.Length);
        int zeros = 0;
        bool inSound = false;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            if (Left[i] == 0f) { zeros++; continue; }
            if (inSound && zeros >= Rate / 1000) found.Add(((i - zeros) / (double)Rate, zeros * 1000.0 / Rate));
            inSound = true;
            zeros = 0;
        }
        return found;
    }
}
