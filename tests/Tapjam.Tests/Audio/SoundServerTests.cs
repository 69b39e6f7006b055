using System.Diagnostics;
using System.Globalization;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Audio;

/// <summary>
/// The real program on a private PulseAudio server (SDL's pulseaudio driver), heard on the sink's monitor:
/// what a listener with a desktop sound server gets. The drum loop is an open hat on even steps and a
/// crash on odd ones at 120 BPM, so something always rings and any digital silence inside it is a dropout.
/// </summary>
[Collection(RealProgramCollection.Name)]
public sealed class SoundServerTests : IDisposable
{
    const string Loop = "[\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"1010101010101010\"," +
                        "\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0101010101010101\"]";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-server-" + Guid.NewGuid().ToString("N"));
    readonly Stopwatch _clock = Stopwatch.StartNew();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    string DataDir(string name, bool loop)
    {
        var dir = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.Combine(dir, "config", "prefs"));
        if (loop) File.WriteAllText(Path.Combine(dir, "config", "prefs", "gridState.json"), Loop);
        return dir;
    }

    static string At(double seconds) => seconds.ToString(CultureInfo.InvariantCulture);

    double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Waits for a line holding <paramref name="text"/> on the program's standard error; the test clock's time it came.</summary>
    double WaitFor(AppProcess app, string text, double limit = 30)
    {
        double until = Now + limit;
        while (!app.Stderr.Contains(text))
        {
            if (app.HasExited)
            {
                // What it wrote last is read after its end: wait for it, and say how it ended (143: a SIGTERM, 137: a SIGKILL).
                int? exit = app.WaitForExit(TimeSpan.FromSeconds(5));
                throw new Xunit.Sdk.XunitException($"the program ended (exit {exit?.ToString(CultureInfo.InvariantCulture) ?? "unknown"}) " +
                                                   $"before \"{text}\"\n{app.Stderr}");
            }
            if (Now > until) throw new Xunit.Sdk.XunitException($"no \"{text}\" from the program\n{app.Stderr}");
            Thread.Sleep(5);
        }
        return Now;
    }

    /// <summary>Starts the program on the server; returns it with the test clock's time of its first frame (game time 0).</summary>
    (AppProcess app, double gameZero) Launch(ISoundServer server, string dataDir, params string[] args) =>
        LaunchThrough(server, "pulseaudio", dataDir, args);

    /// <summary>The same through SDL's audio driver <paramref name="driver"/>.</summary>
    (AppProcess app, double gameZero) LaunchThrough(ISoundServer server, string driver, string dataDir, params string[] args)
    {
        var app = AppProcess.Start(["--data-dir", dataDir, "--window", "760x360", .. args], driver, server.Environment);
        double firstFrame = WaitFor(app, "First frame drawn");
        return (app, firstFrame - 1 / 60.0);
    }

    static string Finish(AppProcess app, double limit = 60)
    {
        var exit = app.WaitForExit(TimeSpan.FromSeconds(limit));
        Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? "none (killed)"}\n{app.Stderr}");
        return app.Stderr;
    }

    static string[] Lines(string log, string start) =>
        log.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Runs the drum machine for a few seconds, so the output finds (and keeps) the buffer this machine
    /// needs, as a first start would; returns the log.
    /// </summary>
    string Settle(PulseServer server, string name)
    {
        var (app, _) = Launch(server, DataDir(name, loop: true), "--scene", "2", "--quit-after", "6");
        return Finish(app);
    }

    /// <summary>The loop from Play on, as heard on the sink; returns the log.</summary>
    string PlayTheLoop(ISoundServer server, string name, double play, double seconds, out List<(double at, double ms)> dropouts, out double startDelay,
                       string driver = "pulseaudio", string[]? options = null)
    {
        // The data folder first: it makes the test's folder, where the recorder writes.
        var data = DataDir(name, loop: true);
        var wav = Path.Combine(_dir, name + ".wav");
        var recorder = server.RecordOutput(wav);
        var (app, gameZero) = LaunchThrough(server, driver, data, ["--scene", "2", "--tap", "ButtonMix@0.5",
                                     "--tap", "ButtonPlay@" + At(play), "--quit-after", At(play + seconds + 1.5), .. options ?? []]);
        var log = Finish(app);
        var heard = StopRecording(recorder, wav, out double recordingEnd);
        int first = heard.FirstSound();
        Assert.True(first >= 0, "nothing was heard on the sink\n" + log);
        startDelay = WhenHeard(heard, first, recordingEnd) - (gameZero + play);
        dropouts = heard.Dropouts(first, first + (int)(seconds * Heard.Rate));
        Assert.True(heard.Seconds * Heard.Rate > first + seconds * Heard.Rate, $"the recording ends {heard.Seconds:F2} s in\n{log}");
        return log;
    }

    /// <summary>Ends the recording; <paramref name="end"/> is the test clock's time of its last frame.</summary>
    Heard StopRecording(Process recorder, string wav, out double end)
    {
        end = Now;
        PulseServer.Stop(recorder);
        Assert.True(File.Exists(wav), $"the recorder wrote nothing (exit {recorder.ExitCode})");
        return Heard.Load(wav);
    }

    /// <summary>
    /// The test clock's time at which frame <paramref name="frame"/> was played. Counted back from the end:
    /// the monitor delivers every frame the sink plays, but a server that was idle starts delivering late.
    /// </summary>
    static double WhenHeard(Heard heard, int frame, double end) => end - (heard.Left.Length - frame) / (double)Heard.Rate;

    [PulseFact]
    public void With_every_core_busy_the_loop_starts_within_a_second_of_play_and_never_drops_out()
    {
        using var server = PulseServer.Start();
        server.KeepClocked();
        Thread.Sleep(500);   // the sink takes up the short clock at its next wake-up
        using var busy = new BusyCores();
        var log = Settle(server, "busy");
        List<(double at, double ms)> dropouts;
        double startDelay;
        // The buffer grows one step per start that dropped out (and is kept for the next), as it would over
        // a user's first sessions on a busy machine: it must settle within a few starts and then play clean.
        for (int start = 2; ; start++)
        {
            log += $"--- start {start} ---\n" + PlayTheLoop(server, "busy", play: 3, seconds: 5, out dropouts, out startDelay);
            if (dropouts.Count == 0 || start == 5) break;
        }
        Assert.True(startDelay is > -0.3 and < 1.0, $"the loop began {startDelay:F2} s after Play\n{log}");
        Assert.True(dropouts.Count == 0,
                    $"{dropouts.Count} dropouts: {string.Join(", ", dropouts.Take(10).Select(d => $"{d.at:F3} s ({d.ms:F1} ms)"))}\n{log}");
        Assert.True(Lines(log, "Audio: the output device").Length == 0, log);   // no restart
    }

    [PulseFact]
    public void On_an_idle_sink_the_loop_plays_with_at_most_one_restart()
    {
        // No client keeps the null sink on a short clock: it wakes every 2 s, and a new stream's first
        // callbacks come late. The output waits for them instead of tearing the stream down.
        using var server = PulseServer.Start();
        var first = Settle(server, "idle");
        // A start on which the buffer still had to grow (the machine busy with other tests) reopens the stream,
        // which an idle sink answers late; the size is kept, so the next start plays as a user's would.
        string log;
        List<(double at, double ms)> dropouts;
        double startDelay;
        for (int start = 2; ; start++)
        {
            log = PlayTheLoop(server, "idle", play: 3, seconds: 5, out dropouts, out startDelay);
            if (Lines(log, "Audio: ").All(l => !l.Contains("asking for", StringComparison.Ordinal)) || start == 4) break;
            first += $"--- start {start} (the buffer grew) ---\n" + log;
        }
        Assert.True(startDelay is > -0.3 and < 1.0, $"the loop began {startDelay:F2} s after Play\n{log}");
        Assert.True(Lines(first, "Audio: the output device").Length + Lines(log, "Audio: the output device").Length <= 1, first + log);
        // The loop is heard throughout: no gap a listener would take for the sound stopping.
        var gaps = dropouts.Where(d => d.ms >= 50).ToList();
        Assert.True(gaps.Count == 0, $"gaps: {string.Join(", ", gaps.Select(d => $"{d.at:F3} s ({d.ms:F0} ms)"))}\n{log}");
    }

    /// <summary>A spoken phrase of about 2.3 s, or syllable-like tone bursts of that length where espeak-ng is missing.</summary>
    string Phrase()
    {
        Directory.CreateDirectory(_dir);
        var wav = Path.Combine(_dir, "say.wav");
        if (PulseServer.OnPath("espeak-ng"))
        {
            using var p = Process.Start(new ProcessStartInfo("espeak-ng", ["-s", "210", "-w", wav, "the quick brown fox jumps over the lazy dog"])
            { UseShellExecute = false })!;
            p.WaitForExit();
            if (p.ExitCode == 0 && File.Exists(wav)) return wav;
        }
        const int rate = 22050;
        var x = new float[(int)(2.3 * rate)];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)rate, syllable = t % 0.23;
            double envelope = syllable < 0.18 ? Math.Sin(Math.PI * syllable / 0.18) : 0;
            x[i] = (float)(0.5 * envelope * Math.Sin(2 * Math.PI * (150 + 40 * (int)(t / 0.23)) * t));
        }
        var clip = Clip.Create("say", x.Length, 1, rate, false);
        clip.SetData(x);
        Tapjam.Pads.AudioHelper.Save(_dir, "say", clip);
        return wav;
    }

    /// <summary>The loudness of <paramref name="x"/> in 20 ms steps.</summary>
    static double[] Envelope(float[] x, int rate)
    {
        int w = rate / 50;
        var e = new double[x.Length / w];
        for (int k = 0; k < e.Length; k++)
        {
            double sum = 0;
            for (int i = k * w; i < (k + 1) * w; i++) sum += x[i] * x[i];
            e[k] = Math.Sqrt(sum / w);
        }
        return e;
    }

    /// <summary>How well the take's loudness follows the phrase's at the best alignment (1 = the same shape).</summary>
    static double Likeness(double[] take, double[] phrase)
    {
        double best = 0;
        for (int lag = -phrase.Length + 10; lag < take.Length - 10; lag++)
        {
            double sxy = 0, sxx = 0, syy = 0;
            int n = 0;
            double mx = 0, my = 0;
            for (int k = 0; k < phrase.Length; k++)
                if (k + lag >= 0 && k + lag < take.Length) { mx += take[k + lag]; my += phrase[k]; n++; }
            if (n < 40) continue;   // at least 0.8 s in common
            mx /= n; my /= n;
            for (int k = 0; k < phrase.Length; k++)
                if (k + lag >= 0 && k + lag < take.Length)
                {
                    double a = take[k + lag] - mx, b = phrase[k] - my;
                    sxy += a * b; sxx += a * a; syy += b * b;
                }
            if (sxx > 0 && syy > 0) best = Math.Max(best, sxy / Math.Sqrt(sxx * syy));
        }
        return best;
    }

    static float[] Samples(string wav, out int rate) => WavFiles.FirstChannel(wav, out rate);

    /// <summary>A desktop's volume mixer shows each stream by its program's name: Tapjam's, not the runtime's ("dotnet").</summary>
    [PulseTheory]
    [InlineData("own")]
    [InlineData("sdl")]
    public void The_sound_server_knows_the_stream_as_tapjams(string output)
    {
        using var server = PulseServer.Start();
        var (app, _) = Launch(server, DataDir("name-" + output, loop: true), "--scene", "2", "--tap", "ButtonPlay@0.5",
                              "--quit-after", "4", "--audio-output", output);
        WaitFor(app, "Audio: output device");
        Thread.Sleep(1000);
        var inputs = server.Run("pactl", "list", "sink-inputs");
        var log = Finish(app);
        Assert.True(inputs.Contains("application.name = \"Tapjam\"", StringComparison.Ordinal), inputs + "\n" + log);
        Assert.Contains("media.name = \"Playback\"", inputs, StringComparison.Ordinal);
    }

    [PulseFact]
    public void A_take_from_the_virtual_microphone_holds_the_phrase()
    {
        var phrase = Phrase();
        using var server = PulseServer.Start();
        var data = DataDir("take", loop: false);
        // Record mode at 2 s, the take from 4 s to 6.5 s: 2.5 s, the phrase spoken as it starts.
        var (app, _) = Launch(server, data, "--scene", "2", "--tap", "ButtonSampleRecord@2", "--tap", "SampleButton5@4",
                              "--tap", "SampleButton5@6.5", "--quit-after", "7.5");
        WaitFor(app, "starting to record channel 5");
        server.Speak(phrase);
        var log = Finish(app);

        var take = Samples(Path.Combine(data, "data", "s5.wav"), out int rate);
        double seconds = take.Length / (double)rate;
        Assert.True(seconds >= 1.8, $"the take holds {seconds:F2} s\n{log}");
        var said = Samples(phrase, out int phraseRate);
        double likeness = Likeness(Envelope(take, rate), Envelope(said, phraseRate));
        Assert.True(likeness > 0.8, $"the take's loudness follows the phrase's only by {likeness:F2}\n{log}");
    }

    [PulseFact]
    public void A_sound_server_killed_mid_run_is_noticed_the_take_keeps_what_it_had_and_the_sound_comes_back()
    {
        var phrase = Phrase();
        using var server = PulseServer.Start();
        var data = DataDir("killed", loop: true);
        var wav = Path.Combine(_dir, "after.wav");
        // A take starts at 4 s and the server dies 1 s into it; it comes back, and the loop is played at 11 s.
        var (app, gameZero) = Launch(server, data, "--scene", "2", "--tap", "ButtonSampleRecord@2", "--tap", "SampleButton5@4",
                                     "--tap", "ButtonMix@10.5", "--tap", "ButtonPlay@11", "--quit-after", "14");
        double takeStart = WaitFor(app, "starting to record channel 5");
        server.Speak(phrase);
        while (Now < takeStart + 1.0) Thread.Sleep(5);
        server.Kill();
        WaitFor(app, "continuing on a silent output", 10);
        Thread.Sleep(1000);
        server.Launch();
        var recorder = server.RecordOutput(wav);
        WaitFor(app, "Audio: a sound device is there again", 15);
        var log = Finish(app);
        var heard = StopRecording(recorder, wav, out double recordingEnd);

        // The loss is noticed once: as a removed device, or, when it came while a larger buffer was being
        // opened (the machine is busy and the buffer grows), as that reopening failing.
        Assert.True(Lines(log, "Audio: the output device was removed and none can be opened (").Length
                    + Lines(log, "Audio: the output device could not be opened again with a larger buffer and none can be opened (").Length == 1, log);
        Assert.True(Lines(log, "Audio: a sound device is there again; now playing on \"Null Output\"").Length == 1, log);
        var cuts = Lines(log, "Take s5 was cut short: the microphone was lost after ");
        Assert.True(cuts.Length == 1, log);
        var cut = cuts[0];
        double kept = double.Parse(cut.Split("after ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
        Assert.InRange(kept, 0.5, 1.6);
        var take = Samples(Path.Combine(data, "data", "s5.wav"), out int rate);
        Assert.InRange(take.Length / (double)rate, 0.3, kept + 0.01);
        Assert.Contains("\"5\":{\"name\":\"s5\",\"type\":\"mic\",\"src\":\"s5\"}", File.ReadAllText(Path.Combine(data, "config", "prefs", "soundState.json")));

        // The loop played on the server that came back.
        int first = heard.FirstSound();
        Assert.True(first >= 0, "nothing was heard after the server came back\n" + log);
        double startDelay = WhenHeard(heard, first, recordingEnd) - (gameZero + 11);
        Assert.True(startDelay is > -0.3 and < 1.0, $"the loop began {startDelay:F2} s after Play\n{log}");
    }

    [PulseFact]
    public void A_sound_server_that_stops_answering_is_left_and_the_sound_comes_back_when_it_answers()
    {
        using var server = PulseServer.Start();
        var data = DataDir("frozen", loop: true);
        var wav = Path.Combine(_dir, "thawed.wav");
        // The loop plays from 2 s; the server hangs at 4 s and goes on once the program has given up on it.
        var (app, _) = Launch(server, data, "--scene", "2", "--tap", "ButtonMix@0.5", "--tap", "ButtonPlay@2", "--quit-after", "24");
        double firstFrame = WaitFor(app, "First frame drawn");
        while (Now < firstFrame + 4) Thread.Sleep(5);
        server.Freeze(true);
        double frozen = Now;
        WaitFor(app, "continuing on a silent output", 20);
        double noticed = Now - frozen;
        server.Freeze(false);
        WaitFor(app, "Audio: a sound device is there again", 15);
        var recorder = server.RecordOutput(wav);
        Thread.Sleep(2000);
        var heard = StopRecording(recorder, wav, out _);
        var log = Finish(app);   // and it ends cleanly

        // Writing on to a server that takes nothing would pile the audio up in the program (and play it all
        // late once the server goes on): the stream is left within seconds, once.
        Assert.True(noticed < 12, $"noticed {noticed:F1} s after the server stopped\n{log}");
        Assert.True(Lines(log, "Audio: the output device stopped playing for ").Length == 1, log);
        Assert.True(Lines(log, "Audio: a sound device is there again; now playing on \"Null Output\"").Length == 1, log);
        // The loop, which kept its time on the silent output, is heard again.
        Assert.True(heard.FirstSound() >= 0, "nothing was heard after the server went on\n" + log);
    }

    [PulseFact]
    public void A_server_frozen_before_the_start_holds_up_no_frame_and_the_sound_comes_when_it_answers()
    {
        using var server = PulseServer.Start();
        var data = DataDir("frozen-at-start", loop: true);
        server.Freeze(true);
        try
        {
            var app = AppProcess.Start(["--data-dir", data, "--window", "760x360", "--scene", "2", "--tap", "ButtonMix@0.5",
                                        "--tap", "ButtonPlay@1", "--quit-after", "14"], "pulseaudio", server.Environment);
            double started = Now;
            double firstFrame = WaitFor(app, "First frame drawn", 10);
            Assert.True(firstFrame - started < 5, $"the first frame came {firstFrame - started:F1} s after the start\n{app.Stderr}");
            WaitFor(app, "Audio: the sound server has not answered for 3 s", 10);
            server.Freeze(false);
            WaitFor(app, "Audio: output device \"Null Output\"", 20);
            var wav = Path.Combine(_dir, "late.wav");
            var recorder = server.RecordOutput(wav);
            Thread.Sleep(2000);
            var heard = StopRecording(recorder, wav, out _);
            var log = Finish(app);
            Assert.True(heard.FirstSound() >= 0, "nothing was heard once the server answered\n" + log);
        }
        finally
        {
            server.Freeze(false);
        }
    }

    /// <summary>Both ways a program reaches PipeWire: its PulseAudio server, and SDL's own driver; idle, and with
    /// every core busy; on a graph as PipeWire runs it on this machine, and as it runs on a virtual machine (at
    /// 1024 frames at least, more than SDL's PipeWire driver asks for).</summary>
    public static TheoryData<string, string, bool, bool> PipeWireCases()
    {
        var cases = new TheoryData<string, string, bool, bool>();
        foreach (bool busy in new[] { false, true })
            foreach (var (driver, output) in new[] { ("pulseaudio", "own"), ("pipewire", "own"), ("pulseaudio", "sdl") })
                cases.Add(driver, output, busy, PipeWireServer.OnVirtualMachine);
        // Where this machine is not a virtual one, a virtual machine's graph is tried as well.
        if (!PipeWireServer.OnVirtualMachine)
            foreach (var (driver, output) in new[] { ("pulseaudio", "own"), ("pipewire", "own"), ("pulseaudio", "sdl") })
                cases.Add(driver, output, false, true);
        return cases;
    }

    [PipeWireTheory]
    [MemberData(nameof(PipeWireCases))]
    public void On_pipewire_the_loop_is_heard_without_a_dropout(string driver, string output, bool busy, bool virtualMachine)
    {
        using var server = PipeWireServer.Start(virtualMachine);
        using var cores = busy ? new BusyCores() : null;
        // A fresh data folder, as a first start: the buffer the output finds by itself on this server. Through
        // SDL's PulseAudio driver Tapjam writes to PipeWire's pulse server itself ("own") or lets SDL pull the
        // audio ("sdl"); SDL's PipeWire driver is SDL's output whatever is asked.
        var log = PlayTheLoop(server, $"pw-{driver}-{output}-{(busy ? "busy" : "idle")}{(virtualMachine ? "-vm" : "")}", play: 3, seconds: 10,
                              out var dropouts, out double startDelay, driver, ["--audio-output", output]);
        Assert.True(startDelay is > -0.3 and < 1.0, $"the loop began {startDelay:F2} s after Play\n{log}");
        Assert.True(dropouts.Count == 0,
                    $"{dropouts.Count} dropouts in 10 s: {string.Join(", ", dropouts.Take(12).Select(d => $"{d.at:F3} s ({d.ms:F1} ms)"))}\n{log}");
        // SDL's PipeWire driver asks the graph for the buffer's latency at the graph's rate.
        if (driver == "pipewire") Assert.Contains("(driver pipewire), 48000 Hz", log);
        // A graph held above what SDL's PipeWire driver asked for plays its buffer and then silence, every quantum,
        // until the device is opened again at a whole quantum.
        if (driver == "pipewire" && server.VirtualMachine)
            Assert.Contains("Audio: now playing on \"PW Null Output\" with a 1024-frame buffer granted (1024 asked)", log);
    }
}
