using System.Diagnostics;
using System.Runtime.InteropServices;
using SDL;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using static SDL.SDL3;

namespace Tapjam.Bench.Audio;

/// <summary>
/// Tap-to-sound on the PulseAudio path, side by side: the buffer the output adapts to against a fixed
/// 1024-frame buffer (SDL's usual default), on an idle machine and with a busy loop on every core. A
/// private PulseAudio server (own socket, a null sink kept on a 20 ms clock as a sound card would) plays
/// a quiet steady tone under the taps, and its monitor is recorded: a tap is heard at the click's onset,
/// and every run of digital silence of 1 ms or more in the tone is a dropout. Run:
/// dotnet run -c Release --project bench/Tapjam.Bench -- latency-pulse [taps per case, 150 by default]
/// </summary>
public static class PulseTapLatency
{
    const int Rate = 48000;

    sealed class Empty : ISceneBuilder
    {
        public string Name => "latency";
        public void Build(Scene scene) { }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "kill")]
    internal static extern int SendSignal(int pid, int signal);

    public static void Run(int taps = 150)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-pulse-bench-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var socket = Path.Combine(dir, "native");
        var children = new List<Process>();
        Process Spawn(string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["PULSE_SERVER"] = "unix:" + socket;
            var p = Process.Start(psi)!;
            children.Add(p);
            return p;
        }
        try
        {
            Spawn("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-exit",
                  $"--log-target=file:{Path.Combine(dir, "pa.log")}", $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
                  "--load=module-null-sink sink_name=out rate=48000", "--load=module-always-sink");
            for (int i = 0; i < 200 && !File.Exists(socket); i++) Thread.Sleep(25);
            Spawn("pactl", "set-default-sink", "out").WaitForExit();
            Spawn("pacat", "--latency-msec=20", "--device=out", "/dev/zero");
            // libpulse in this process reads these when SDL connects.
            _ = SetEnv("PULSE_SERVER", "unix:" + socket, 1);
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "pulseaudio");
            Thread.Sleep(500);

            var results = new List<string>();
            foreach (bool busy in new[] { false, true })
            {
                var loops = new List<Process>();
                if (busy) for (int i = 0; i < Environment.ProcessorCount; i++) loops.Add(Spawn("sh", "-c", "while :; do :; done"));
                foreach (bool own in new[] { false, true })
                    foreach (bool adaptive in new[] { true, false })
                        results.Add(Measure(dir, Spawn, adaptive, busy, own, taps));
                foreach (var p in loops) { p.Kill(); p.WaitForExit(); }
            }
            Console.WriteLine();
            Console.WriteLine("case                               buffer (asked/granted)   median    worst   dropouts");
            foreach (var r in results) Console.WriteLine(r);
        }
        finally
        {
            // Clients first, the server last.
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var p = children[i];
                try { if (!p.HasExited) { p.Kill(); p.WaitForExit(); } } catch (InvalidOperationException) { }
            }
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    static string Measure(string dir, Func<string, string[], Process> spawn, bool adaptive, bool busy, bool own, int taps)
    {
        var data = Path.Combine(dir, $"data-{adaptive}-{busy}-{own}");
        Directory.CreateDirectory(data);
        using var engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = [new Empty()],
            Paths = DataPaths.Resolve(data),
            LogToStderr = false,
            Audio = e => AudioBackends.CreateDefault(e, adaptive ? new AudioBackendOptions { OwnPulseOutput = own }
                                                           : new AudioBackendOptions { BlockFrames = 1024, PinBuffer = true, OwnPulseOutput = own }),
        });
        engine.Scenes.LoadNow(0);
        var output = (IDeviceOutput)engine.Audio.Output;
        var scene = engine.Scenes.Current!;
        // A quiet tone under everything: any silence in it is a dropout.
        var tone = Clip.Create("tone", Rate, 1, Rate, false);
        var t = new float[Rate];
        for (int i = 0; i < Rate; i++) t[i] = 0.05f * MathF.Sin(2 * MathF.PI * 441 * i / Rate);   // whole periods: loops without a seam
        tone.SetData(t);
        var bed = scene.CreateObject("bed").Add<Voice>();
        bed.Clip = tone;
        bed.Loop = true;
        bed.Play();
        var click = Clip.Create("click", Rate / 50, 1, Rate, false);
        var ones = new float[Rate / 50];
        Array.Fill(ones, 0.5f);
        click.SetData(ones);
        var voice = scene.CreateObject("v").Add<Voice>();
        voice.Clip = click;

        void Frames(double seconds)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds) { engine.Frame(1 / 60.0); Thread.Sleep(16); }
        }
        // The adaptation settles first, as in a user's first seconds.
        Frames(6);

        var wav = Path.Combine(dir, $"heard-{adaptive}-{busy}-{own}.wav");
        var recorder = spawn("parec", ["-d", "out.monitor", "--latency-msec=10", "--format=float32le", "--rate=48000", "--channels=2", "--file-format=wav", wav]);
        Frames(1);
        int dropoutsBefore = output.Dropouts;
        var clock = Stopwatch.StartNew();
        var tapTimes = new List<double>();
        var rng = new Random(5);
        for (int n = 0; n < taps; n++)
        {
            engine.Frame(1 / 60.0);
            Thread.Sleep(80 + rng.Next(40));
            tapTimes.Add(clock.Elapsed.TotalSeconds);
            voice.Play();
            engine.Frame(1 / 60.0);
            Thread.Sleep(30);
            voice.Stop();
        }
        Frames(0.5);
        double end = clock.Elapsed.TotalSeconds;
        _ = SendSignal(recorder.Id, 15);
        recorder.WaitForExit();

        // Onsets of the clicks in the recording, placed on the clock from the end (the monitor holds every frame).
        var left = ReadLeft(wav);
        var onsets = new List<double>();
        for (int i = 1; i < left.Length; i++)
            if (left[i] > 0.3f && left[i - 1] <= 0.3f) onsets.Add(end - (left.Length - i) / (double)Rate);
        var latencies = new List<double>();
        foreach (var tap in tapTimes)
        {
            double heard = onsets.FirstOrDefault(o => o >= tap - 0.05, double.NaN);
            if (!double.IsNaN(heard) && heard - tap < 0.5) latencies.Add(heard - tap);
        }
        int first = Array.FindIndex(left, v => v != 0);
        int dropouts = 0, zeros = 0;
        for (int i = Math.Max(first, 0); i < left.Length; i++)
        {
            if (left[i] == 0f) { zeros++; continue; }
            if (zeros >= Rate / 1000) dropouts++;
            zeros = 0;
        }
        latencies.Sort();
        string name = $"{(own ? "own" : "SDL")}, {(busy ? "every core busy" : "idle")}, {(adaptive ? "adapted" : "fixed 1024")}";
        string median = latencies.Count > 0 ? $"{latencies[latencies.Count / 2] * 1000,6:F1} ms" : "   n/a";
        string worst = latencies.Count > 0 ? $"{latencies[^1] * 1000,6:F1} ms" : "   n/a";
        foreach (var line in engine.Log.Lines.Where(l => l.StartsWith("Audio:", StringComparison.Ordinal))) Console.WriteLine($"[{name}] {line}");
        return $"{name,-34} {output.AskedFrames,5} / {output.BlockFrames,-5}            {median} {worst}   {dropouts} heard ({output.Dropouts - dropoutsBefore} seen by the output), {latencies.Count}/{taps} taps heard";
    }

    static float[] ReadLeft(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int at = 12;
        while (at + 8 <= bytes.Length && !(bytes[at] == 'd' && bytes[at + 1] == 'a' && bytes[at + 2] == 't' && bytes[at + 3] == 'a'))
            at += 8 + BitConverter.ToInt32(bytes, at + 4);
        at += 8;
        var left = new float[Math.Max(0, (bytes.Length - at) / 8)];
        for (int i = 0; i < left.Length; i++) left[i] = BitConverter.ToSingle(bytes, at + i * 8);
        return left;
    }
}
