using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tapjam.Tests.Support;

namespace Tapjam.Bench.Audio;

/// <summary>
/// Press to sound as a listener hears it: the real program in an X server (X11 video), each press a real X
/// event (xdotool mousedown on a pad), and just before it a reference click of 0.5 ms on the right channel
/// only, written by a second client already connected with a 2 ms buffer (pacat) into the same server. The
/// sink's monitor is recorded; the delay from the reference to the pad's attack on the left channel is the
/// press-to-sound time, give or take xdotool's start (about 4.5 ms, nearly constant) and the 2 ms. Presses
/// come at random phases; each case starts on a fresh data folder and a fresh private server: PulseAudio,
/// and PipeWire through its pulse server and through SDL's own driver; the buffer as the program chooses it,
/// and pinned to 128 and 256 frames. Run under an X server (bench/latency/run.sh --end-to-end does it):
/// dotnet run -c Release --project bench/Tapjam.Bench -- end-to-end [presses] [program]
/// (program: the installed tapjam; by default the build beside the benchmarks).
/// </summary>
public static class EndToEndLatency
{
    const int Rate = Heard.Rate;
    const int Width = 1520, Height = 720;

    sealed record Case(string Server, string Driver, int? Buffer)
    {
        public string Name => $"{Server}{(Server == "pipewire" ? Driver == "pipewire" ? " native" : " via pulse" : "")}";
        public string Setting => Buffer is { } b ? $"pinned {b}" : "default";
    }

    public static void Run(int presses, string? program)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null) { Console.WriteLine("end-to-end: no X server (DISPLAY is not set): nothing measured"); return; }
        foreach (var tool in new[] { "xdotool", "pacat" })
            if (!PulseServer.OnPath(tool)) { Console.WriteLine($"end-to-end: {tool} is not installed: nothing measured"); return; }
        var (pad, at, rings) = QuietestShortPad();
        Console.WriteLine($"Press to sound at the sink's monitor: {presses} presses a case on {pad} (window pixel {at.X:F0},{at.Y:F0}, sounds {rings * 1000:F0} ms), " +
                          $"program {program ?? "(the build beside the benchmarks)"}{(Busy ? ", every core busy" : "")}");
        Console.WriteLine($"{"server",-20} {"setting",-10} {"heard",6} {"median",7} {"p95",7} {"worst",7} {"best",7} {"spread",7} {"first",7}  buffer at the end " +
                          "(ms, reference click to the pad's attack; spread = worst - best; first: the first press measured after start)");
        var cases = new List<Case>();
        foreach (var (server, driver) in new[] { ("pulseaudio", "pulseaudio"), ("pipewire", "pulseaudio"), ("pipewire", "pipewire") })
            foreach (int? buffer in new int?[] { null, 128, 256 })
                cases.Add(new Case(server, driver, buffer));
        using var busy = Busy ? new BusyCores() : null;
        var only = Environment.GetEnvironmentVariable("CASES");   // e.g. "pulseaudio default": the cases whose name and setting hold it
        foreach (var c in cases)
        {
            if (only is not null && !$"{c.Name} {c.Setting}".Contains(only, StringComparison.Ordinal)) continue;
            var missing = c.Server == "pulseaudio" ? PulseServer.Unavailable : PipeWireServer.Unavailable;
            if (missing is not null) { Console.WriteLine($"{c.Name,-20} {c.Setting,-10} skipped: {missing}"); continue; }
            try { Measure(c, presses, pad, at, program); }
            catch (Exception e) { Console.WriteLine($"{c.Name,-20} {c.Setting,-10} failed: {e.Message}"); }
        }
    }

    static bool Busy => Environment.GetEnvironmentVariable("BUSY") == "1";

    /// <summary>
    /// The pad to press: the one whose default sound is over soonest (so each press starts from silence), the same on
    /// both channels (the right channel also carries the reference) and loud enough to find its attack.
    /// </summary>
    static (string pad, Vector2 at, double rings) QuietestShortPad()
    {
        using var host = TapjamHeadless.Create(width: Width, height: Height);
        host.LoadScene(2);
        host.Run(1.0);
        (string name, double rings)? best = null;
        for (int channel = 0; channel < 8; channel++)
        {
            var name = "SampleButton" + channel;
            host.RecordAudio = true;
            host.Recorded.Clear();
            host.Tap(name);
            host.Run(1.0);
            host.RecordAudio = false;
            var x = host.Recorded;
            double peak = 0, apart = 0;
            int last = 0;
            for (int i = 0; i + 1 < x.Count; i += 2)
            {
                peak = Math.Max(peak, Math.Abs(x[i]));
                apart = Math.Max(apart, Math.Abs(x[i] - x[i + 1]));
                if (Math.Abs(x[i]) > 0.002) last = i / 2;
            }
            double rings = last / (double)Rate;
            if (peak > 0.2 && apart < 0.02 && (best is null || rings < best.Value.rings)) best = (name, rings);
        }
        var chosen = best?.name ?? "SampleButton0";
        return (chosen, host.CenterOf(chosen), best?.rings ?? double.NaN);
    }

    static void Measure(Case c, int presses, string pad, Vector2 at, string? program)
    {
        var dir = Directory.CreateTempSubdirectory("tapjam-e2e-").FullName;
        using ISoundServer server = c.Server == "pulseaudio" ? PulseServer.Start() : PipeWireServer.Start();
        var wav = Path.Combine(dir, "monitor.wav");
        var recorder = server.RecordOutput(wav);
        using var reference = Start("pacat", server.Environment, stdin: true, output: false, "--playback", "--device=out", "--latency-msec=2",
                                    "--format=float32le", "--rate=48000", "--channels=2", "--raw", "--stream-name=reference");
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--window", $"{Width}x{Height}", "--scene", "2",
                                      "--quit-after", "3600" };
        if (c.Buffer is { } frames) args.AddRange(["--audio-buffer", frames.ToString(CultureInfo.InvariantCulture)]);
        // Where SDL picks PipeWire, Tapjam plays through PipeWire's pulse server by itself: the native case asks for SDL's own output.
        if (c.Server == "pipewire" && c.Driver == "pipewire") args.AddRange(["--audio-output", "sdl"]);
        var env = new Dictionary<string, string>(server.Environment) { ["SDL_VIDEO_DRIVER"] = "x11", ["SDL_AUDIO_DRIVER"] = c.Driver };
        var log = new StringBuilder();
        using var app = program is null
            ? Start("dotnet", env, stdin: false, output: true, [Path.Combine(AppContext.BaseDirectory, "Tapjam.dll"), .. args])
            : Start(program, env, stdin: false, output: true, [.. args]);
        app.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        app.OutputDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        try
        {
            var sw = Stopwatch.StartNew();
            while (!Said(log, "First frame drawn"))
            {
                if (app.HasExited || sw.Elapsed.TotalSeconds > 30) throw new InvalidOperationException("the program did not draw its first frame\n" + log);
                Thread.Sleep(20);
            }
            var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Xdotool("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(2000);   // the output is open and the first sounds are behind it

            var click = Click();
            var random = new Random(25);
            for (int i = 0; i < presses; i++)
            {
                Thread.Sleep(random.Next(300, 600));   // random phases of the frames and of the device's periods
                reference.StandardInput.BaseStream.Write(click);
                reference.StandardInput.BaseStream.Flush();
                Xdotool("mousedown", "1");
                Thread.Sleep(40);
                Xdotool("mouseup", "1");
            }
            Thread.Sleep(1000);
        }
        finally
        {
            PulseServer.Stop(recorder);
            PulseServer.Stop(app);
            PulseServer.Stop(reference);
        }

        var heard = Heard.Load(wav);
        var delays = Delays(heard, out int references, out var unheard, out int ringing);
        string first = delays.Count > 0 && unheard.FirstOrDefault() != 1 ? delays[0].ToString("F1", CultureInfo.InvariantCulture) : "-";
        delays.Sort();
        string buffer = BufferAtEnd(log.ToString());
        string counts = (references != presses ? $"; {references} references of {presses} presses" : "") +
                        (unheard.Count > 0 ? $"; not heard: {(unheard.Count == 1 ? "press" : "presses")} {string.Join(", ", unheard.Take(8))}" : "") + (ringing > 0 ? $"; {ringing} over the last one's sound" : "");
        if (delays.Count == 0) Console.WriteLine($"{c.Name,-20} {c.Setting,-10} nothing heard  {buffer}{counts}");
        else
        {
            double P(double q) => delays[Math.Min(delays.Count - 1, (int)Math.Floor(q * delays.Count))];
            Console.WriteLine(FormattableString.Invariant(
                $"{c.Name,-20} {c.Setting,-10} {delays.Count,6} {P(0.5),7:F1} {P(0.95),7:F1} {delays[^1],7:F1} {delays[0],7:F1} {delays[^1] - delays[0],7:F1} {first,7}  {buffer}") + counts);
        }
        if (Environment.GetEnvironmentVariable("KEEP") == "1") Console.WriteLine($"    kept: {dir}");
        else try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>0.5 ms at 0.8 on the right channel, then 10 ms of silence so the 2 ms stream starts at once and drains.</summary>
    static byte[] Click()
    {
        int clickFrames = Rate / 2000, frames = clickFrames + Rate / 100;
        var samples = new float[frames * 2];
        for (int i = 0; i < clickFrames; i++) samples[i * 2 + 1] = 0.8f;
        var bytes = new byte[samples.Length * 4];
        System.Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// For each reference click (the right channel well apart from the left), the milliseconds to the pad's attack
    /// on the left channel after it and before the next click; <paramref name="references"/> counts the clicks
    /// found, <paramref name="unheard"/> the numbers of those after which no attack came, <paramref name="ringing"/> those the
    /// previous press's sound still rang over (no onset to measure there).
    /// </summary>
    static List<double> Delays(Heard heard, out int references, out List<int> unheard, out int ringing)
    {
        const float Attack = 0.02f;
        var clicks = new List<int>();
        int n = heard.Left.Length;
        for (int i = 0; i < n; i++)
            if (Math.Abs(heard.Right[i] - heard.Left[i]) >= 0.4f) { clicks.Add(i); i += Rate / 5; }   // presses are 300 ms apart at the least
        references = clicks.Count;
        unheard = new List<int>();
        ringing = 0;
        var delays = new List<double>();
        for (int k = 0; k < clicks.Count; k++)
        {
            int from = clicks[k], to = k + 1 < clicks.Count ? clicks[k + 1] : Math.Min(n, from + Rate * 4 / 10);
            bool rings = false;
            for (int j = Math.Max(0, from - Rate / 200); j < from && !rings; j++) rings = Math.Abs(heard.Left[j]) >= Attack / 4;
            if (rings) { ringing++; continue; }
            int onset = -1;
            for (int j = from; j < to && onset < 0; j++) if (Math.Abs(heard.Left[j]) >= Attack) onset = j;
            if (onset < 0) unheard.Add(k + 1);
            else delays.Add((onset - from) * 1000.0 / Rate);
        }
        return delays;
    }

    /// <summary>The buffer the program ended on, from its start line and its growth lines.</summary>
    static string BufferAtEnd(string log)
    {
        string found = "?";
        foreach (var line in log.Split('\n'))
        {
            int granted = line.IndexOf("-frame buffer granted", StringComparison.Ordinal);
            if (line.StartsWith("Audio: output device", StringComparison.Ordinal) && granted > 0)
                found = line[(line.LastIndexOf(' ', granted) + 1)..granted];
            int asking = line.IndexOf("asking for ", StringComparison.Ordinal);
            if (asking > 0) found = line[(asking + 11)..].Split(' ')[0];
        }
        return found + " frames";
    }

    static bool Said(StringBuilder log, string text)
    {
        lock (log) return log.ToString().Contains(text, StringComparison.Ordinal);
    }

    /// <summary>Starts a process with <paramref name="env"/> added; its output is read by the caller when <paramref name="output"/>, else left on the console.</summary>
    static Process Start(string file, IReadOnlyDictionary<string, string> env, bool stdin, bool output, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardInput = stdin, RedirectStandardError = output, RedirectStandardOutput = output };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        return Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
    }

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(); p.WaitForExit(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed (exit {p.ExitCode})");
        return output.Result;
    }
}
