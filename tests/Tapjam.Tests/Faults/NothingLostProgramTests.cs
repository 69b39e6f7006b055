using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Tapjam.Tests.Export;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Faults;

/// <summary>
/// The real program killed, or started on files it may not or cannot read: a recording survives a kill, what
/// killed runs leave half written is cleared at the next start, and a preference that cannot be read is
/// neither waited on nor replaced.
/// </summary>
[Collection("Real program")]
public sealed class NothingLostProgramTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-nothing-lost-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    string Prefs => Path.Combine(_dir, "config", "prefs");
    string Data => Path.Combine(_dir, "data");
    string Exports => Path.Combine(Data, "exports");
    string State => Path.Combine(_dir, "state");

    static string[] Temporaries(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, ".*").Where(f => f.EndsWith(".tmp", StringComparison.Ordinal)).ToArray() : [];

    /// <summary>Waits until <paramref name="found"/> gives a path (or the program ends, or 60 s pass).</summary>
    static string? WaitFor(AppProcess app, Func<string?> found)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !app.HasExited)
        {
            if (found() is { } f) return f;
            Thread.Sleep(20);
        }
        return null;
    }

    [Fact]
    public void A_piano_recording_killed_mid_way_is_recovered_at_the_next_start_with_what_was_played()
    {
        // The B below middle C, then middle C held from 1.6 s for 3 s while recording.
        using (var app = AppProcess.Start(["--data-dir", _dir, "--scene", "3", "--tap", "ButtonPianoRecord@1.0",
                                           "--touch", "700,650@1.2:0.3", "--touch", "800,650@1.6:3", "--quit-after", "30"]))
        {
            // Two seconds of stereo 16-bit audio at 48 kHz in the file.
            var tmp = WaitFor(app, () => Temporaries(Exports).FirstOrDefault(f => new FileInfo(f).Length > 44 + 2 * 48000 * 4));
            Assert.True(tmp is not null, "the recording never reached two seconds: " + app.Stderr);
            Thread.Sleep(1100);   // the header has been brought up to date since
            app.Kill();

            // What the kill left is a valid WAV already: its header counts what it holds, give or take the last second.
            var bytes = File.ReadAllBytes(tmp!);
            Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
            long counted = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
            Assert.InRange(counted, Math.Max(1, bytes.Length - 44 - 48000 * 4), bytes.Length - 44);
        }

        var run = AppProcess.Run(["--data-dir", _dir, "--scene", "1", "--quit-after", "0.5"]);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(Temporaries(Exports));
        var files = ExportKit.FilesIn(Exports).Order().ToArray();
        Assert.Equal(2, files.Length);
        var file = files[1];
        Assert.Matches(@"^tapjam-piano-\d{8}-\d{6}\.wav$", Path.GetFileName(file));
        Assert.Equal(Path.ChangeExtension(file, ".mid"), files[0]);
        // The notes played, from the events kept beside the recording; the held one is let go at the recording's end.
        var midi = ExportKit.ReadMidi(files[0]);
        var notes = ExportKit.NoteOns(midi);
        Assert.Equal(new[] { 59, 60 }, notes.Select(n => n.NoteNumber));
        Assert.NotNull(notes[1].OffEvent);
        var wav = ExportKit.ReadWav(file);
        Assert.True(wav.Frames >= 2 * wav.Rate, $"{wav.Frames} frames");
        // The note played is in it, and still sounds at its end (it was held past the kill).
        Assert.Contains(wav.Samples, v => Math.Abs((int)v) > 1000);
        Assert.Contains(wav.Samples[^4800..], v => v != 0);
        Assert.Single(run.LogLines, l => l.StartsWith("Recording: recovered " + file + " (", StringComparison.Ordinal) && l.Contains(" s) and its MIDI file,"));
    }

    static int DeadProcessId()
    {
        using var p = Process.Start("true")!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void The_next_start_clears_what_killed_writes_left_in_every_folder_it_writes_to()
    {
        // A killed --export-loop into a folder of the user's.
        var prefs = Prefs;
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "gridState.json"), "[\"1111111111111111\",\"1010101010101010\"]");
        File.WriteAllText(Path.Combine(prefs, "playState.json"), "{\"tempo\":60}");
        var user = Path.Combine(_dir, "music");
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, ".notes.2024.tmp"), "not Tapjam's");
        using (var app = AppProcess.Start(["--data-dir", _dir, "--export-loop", Path.Combine(user, "song.wav"), "--loops", "64"]))
        {
            var tmp = WaitFor(app, () => Directory.GetFiles(user, ".song.wav.*.tmp").FirstOrDefault(f => new FileInfo(f).Length > 1_000_000));
            Assert.True(tmp is not null, "the export's temporary file was not seen: " + app.Stderr);
            app.Kill();
        }
        Assert.NotEmpty(Directory.GetFiles(user, ".song.wav.*"));

        // Left by other killed runs in Tapjam's own folders; one of a process that still runs (this one) is kept.
        int dead = DeadProcessId(), live = Environment.ProcessId;
        Directory.CreateDirectory(Exports);
        Directory.CreateDirectory(State);
        var stale = new[]
        {
            Path.Combine(prefs, $".gridState.json.{dead}.tmp"),
            Path.Combine(Data, $".s3.wav.{dead}.tmp"),
            Path.Combine(Exports, $".tapjam-loop-20260101-000000.wav.{dead}.tmp"),
            Path.Combine(Exports, $".tapjam-loop-20260101-000000.mid.{dead}.tmp"),
            Path.Combine(State, $".temporary-files.{dead}.tmp"),
        };
        foreach (var f in stale) File.WriteAllBytes(f, new byte[100]);
        var running = Path.Combine(Exports, $".tapjam-loop-20260101-000001.wav.{live}.tmp");
        File.WriteAllBytes(running, new byte[100]);

        var run = AppProcess.Run(["--data-dir", _dir, "--scene", "1", "--quit-after", "0.5"]);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.All(stale, f => Assert.False(File.Exists(f), f + " is still there"));
        Assert.Empty(Directory.GetFiles(user, ".song.wav.*"));
        Assert.True(File.Exists(running));
        Assert.Equal("not Tapjam's", File.ReadAllText(Path.Combine(user, ".notes.2024.tmp")));
    }

    [Fact]
    public void Pipes_and_devices_in_place_of_preferences_and_the_log_start_the_screen_at_once_and_stay_as_they_are()
    {
        Directory.CreateDirectory(Prefs);
        Directory.CreateDirectory(State);
        var groove = Path.Combine(Prefs, "grooveState.json");
        var log = Path.Combine(State, "tapjam.log");
        foreach (var fifo in new[] { groove, log }) Assert.Equal(0, Run("mkfifo", fifo));
        var grid = Path.Combine(Prefs, "gridState.json");
        File.CreateSymbolicLink(grid, "/dev/zero");

        var clock = Stopwatch.StartNew();
        var run = AppProcess.Run(["--data-dir", _dir, "--scene", "2", "--tap", "ButtonMix@1", "--tap", "ButtonSwingUp@1.3", "--quit-after", "2"],
                                 TimeSpan.FromSeconds(45));
        Assert.False(run.TimedOut, "the program hung");
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"{clock.Elapsed.TotalSeconds:F1} s");
        Assert.Contains(run.StderrLines, l => l.StartsWith("Log file " + log + " cannot be written: ", StringComparison.Ordinal) && l.Contains("not a file"));
        Assert.Single(run.StderrLines, l => l.StartsWith("Prefs: cannot read 'grooveState'", StringComparison.Ordinal) && l.Contains("a pipe, not a file"));
        Assert.Single(run.StderrLines, l => l.StartsWith("Prefs: cannot read 'gridState'", StringComparison.Ordinal) && l.Contains("a device, not a file"));
        Assert.Equal("fifo", FileType(groove));
        Assert.Equal("fifo", FileType(log));
        Assert.Equal("/dev/zero", new FileInfo(grid).LinkTarget);
    }

    [OtherUserFact]
    public void Preferences_the_user_may_not_read_survive_a_start_and_a_tap()
    {
        foreach (var d in new[] { Prefs, Data, State }) Directory.CreateDirectory(d);
        var tiles = KillTest.TilePixels();
        var sound = Path.Combine(Prefs, "soundState.json");
        var gridFile = Path.Combine(Prefs, "gridState.json");
        var soundText = "{\"0\":{\"name\":\"s0\",\"type\":\"mic\",\"src\":\"s0\"},\"1\":{\"name\":\"s1\",\"type\":\"mic\",\"src\":\"s1\"}}";
        var gridText = "[\"1000100010001000\",\"0000000000000000\",\"0010001000100010\"]";
        File.WriteAllText(sound, soundText);
        File.WriteAllText(gridFile, gridText);
        // Everything belongs to the user who runs the program, but the two documents to root alone.
        Assert.Equal(0, Run("chown", "-R", "65534:65534", _dir));
        Assert.Equal(0, Run("chown", "0:0", sound, gridFile));
        Assert.Equal(0, Run("chmod", "600", sound, gridFile));
        Assert.Equal(0, Run("chmod", "755", _dir));

        var inv = CultureInfo.InvariantCulture;
        var tile = tiles[5, 7];
        var psi = new ProcessStartInfo("setpriv")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = _dir
        };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", AppProcess.ProgramPath,
                                  "--data-dir", _dir, "--scene", "2", "--tap", "ButtonMix@1", "--tap", "ButtonTempoUp@1.3",
                                  "--touch", $"{tile.X.ToString("0.#", inv)},{tile.Y.ToString("0.#", inv)}@1.6:0.05", "--quit-after", "2.5" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _dir;
        psi.Environment["DOTNET_CLI_HOME"] = _dir;
        psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        var stderr = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + stderr);

        Assert.Equal(soundText, File.ReadAllText(sound));
        Assert.Equal(gridText, File.ReadAllText(gridFile));
        var lines = File.ReadAllLines(Path.Combine(State, "tapjam.log"));
        Assert.Single(lines, l => l.StartsWith("Prefs: cannot read 'soundState'", StringComparison.Ordinal) && l.Contains("permission denied"));
        Assert.Single(lines, l => l.StartsWith("Prefs: cannot read 'gridState'", StringComparison.Ordinal) && l.Contains("permission denied"));
        Assert.DoesNotContain(lines, l => l.StartsWith("Prefs: cannot store", StringComparison.Ordinal));
        // The tempo, which could be read, is stored as it changes.
        Assert.Equal("{\"tempo\":125}", File.ReadAllText(Path.Combine(Prefs, "playState.json")));
        Assert.Empty(Directory.GetFiles(Prefs, "*.unreadable"));
    }

    static int Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    static string FileType(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        var type = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return type;
    }
}

/// <summary>Runs only where the test can start the program as another user than the one owning its files (root, with setpriv).</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv"))
            Skip = "needs root and setpriv, to run the program as a user who may not read its preference files";
    }
}
