/*
 * Runs the program as a separate process with `--export-loop` and judges it by its exit code, its
 * error output and the files it leaves. Each test first prepares a data folder, mostly through
 * Store and Grid, then starts AppProcess and reads the results back with ExportKit. Success is
 * exit code 0 with a WAV and a MIDI file side by side; a failed export gives 1 and a refused
 * option 2. The failure tests also check that no half-written pair remains and that older files
 * survive.
 */
using NAudio.Midi;
using Tapjam.Tests.Faults.Support;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Export;

/// <summary>`--export-loop` of the real program, on patterns stored in a fresh data folder.</summary>
[Collection("Real program")]
public class LoopExportProgramTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-export-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>
    /// Writes the pattern and tempo as preference files. It has to run before AppProcess.Run,
    /// because the program gets its pattern from this folder and not from its arguments.
    /// </summary>
    void Store(string grid, int tempo)
    {
        var prefs = Path.Combine(_dir, "config", "prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "gridState.json"), grid);
        File.WriteAllText(Path.Combine(prefs, "playState.json"), "{\"tempo\":" + tempo + "}");
    }

    /// <summary>
    /// Builds the JSON array by hand, without escaping, which is enough for rows of 0 and 1:
    /// Grid("10", "") gives ["10",""]. Fewer than eight rows may be passed.
    /// </summary>
    static string Grid(params string[] rows) => "[" + string.Join(",", rows.Select(r => "\"" + r + "\"")) + "]";

    [Fact]
    public void A_kick_on_every_step_exports_64_hits_on_their_exact_samples_and_the_same_notes_in_MIDI()
    {
        Store(Grid("1111111111111111", "", "", "", "", "", "", ""), 120);
        var wavPath = Path.Combine(_dir, "loop.wav");
        // No `--loops` is given, so the 64 hits also pin the default of four passes of 16 steps.
        var run = AppProcess.Run(new[] { "--data-dir", _dir, "--export-loop", wavPath });
        Assert.True(run.ExitCode == 0, run.Describe());

        var wav = ExportKit.ReadWav(wavPath);
        Assert.Equal((2, 48000, 16), (wav.Channels, wav.Rate, wav.Bits));
        const int step = 12000; // 0.25 s at 120 BPM
        long loopEnd = 64L * step;
        // At least one frame must follow the loop's end, and at most 72000 (1.5 s) of tail.
        Assert.InRange(wav.Frames, loopEnd + 1, loopEnd + 72000);
        // Every hit is the first one again, sample for sample, from its exact frame: the kick before it has
        // faded out just before it, never earlier and never under it.
        var first = wav.Samples.AsSpan(0, 2 * 4000).ToArray();
        Assert.Contains(first, v => v != 0);
        for (int k = 1; k < 64; k++)
        {
            // Samples are interleaved left and right, so frame k × step starts at index 2 × k ×
            // step: hit 1 at index 24000. The comparison covers 4000 frames of both channels.
            Assert.True(wav.Samples.AsSpan(2 * k * step, first.Length).SequenceEqual(first), $"hit {k} differs from hit 0");
            Assert.Equal(0, wav.Left(k * step - 1));
            Assert.NotEqual(0, wav.Left(k * step - 400)); // the previous kick still rings 8 ms before
        }
        // The tail rings out to silence.
        Assert.All(wav.Samples.AsSpan(wav.Samples.Length - 200).ToArray(), v => Assert.Equal(0, v));

        var midi = ExportKit.ReadMidi(Path.ChangeExtension(wavPath, ".mid"));
        // MIDI format 0 with a single track, at 480 ticks a quarter.
        Assert.Equal((0, 480, 1), (midi.FileFormat, midi.DeltaTicksPerQuarterNote, midi.Tracks));
        var notes = ExportKit.NoteOns(midi);
        Assert.Equal(64, notes.Count);
        for (int k = 0; k < 64; k++)
        {
            // Note 36 on channel 10, the General MIDI percussion channel. Each note lasts one
            // whole step, so note 3 starts at tick 720 and ends at 960, where note 4 begins.
            Assert.Equal((36, 10, 127, 240L * k, 240), (notes[k].NoteNumber, notes[k].Channel, notes[k].Velocity, notes[k].AbsoluteTime, notes[k].NoteLength));
        }
        // The tempo the screen shows, 120 quarters a minute; a step of 0.25 s is an eighth, 240 ticks: note k
        // starts k × 0.25 s in, where its hit is in the WAV.
        var tempo = Assert.Single(midi.Events[0].OfType<TempoEvent>());
        Assert.Equal(500_000, tempo.MicrosecondsPerQuarterNote);
        // Turns ticks back into frames: for k = 1, 240 / 480 × 0.5 s × 48000 = 12000. This holds
        // for the whole file only because there is a single tempo event.
        for (int k = 0; k < 64; k++)
            Assert.Equal(k * step, (long)Math.Round(notes[k].AbsoluteTime / 480.0 * tempo.MicrosecondsPerQuarterNote / 1e6 * 48000));
        Assert.Contains("Export: saved " + wavPath, run.Stderr);
        // A render records nothing: no microphone is looked for, and none is reported missing.
        Assert.DoesNotContain("Microphone", run.Stderr);
    }

    [Fact]
    public void Every_pad_gets_its_General_MIDI_note_and_the_passes_follow_loops()
    {
        // Pad c on step 2c: kick, snare, closed hat, open hat, clap, low tom, rimshot, crash.
        var rows = Enumerable.Range(0, 8).Select(c => new string('0', 2 * c) + "1" + new string('0', 15 - 2 * c)).ToArray();
        // Every row is 16 characters long: row 3 is six zeros, a 1 and nine zeros.
        Store(Grid(rows), 90);
        // The upper-case extension checks that the `.wav` rule ignores case.
        var wavPath = Path.Combine(_dir, "pads.WAV");
        var run = AppProcess.Run(new[] { "--data-dir", _dir, "--export-loop", wavPath, "--loops", "2" });
        Assert.True(run.ExitCode == 0, run.Describe());

        var notes = ExportKit.NoteOns(ExportKit.ReadMidi(Path.ChangeExtension(wavPath, ".mid")));
        int[] gm = { 36, 38, 42, 46, 39, 45, 37, 49 };
        // Pass p begins 16 steps after the one before: pad 3 in pass 1 is on step 22, tick 5280.
        // No two pads share a step, so the order of the notes is fixed.
        var expected = Enumerable.Range(0, 2).SelectMany(p => Enumerable.Range(0, 8).Select(c => (gm[c], 240L * (16 * p + 2 * c)))).ToList();
        Assert.Equal(expected, notes.Select(n => (n.NoteNumber, n.AbsoluteTime)).ToList());
        var wav = ExportKit.ReadWav(wavPath);
        // 32 steps at 90 BPM: hit k on round(k × 30 / 90 × 48000) = 16000 k.
        Assert.InRange(wav.Frames, 32 * 16000 + 1, 32 * 16000 + 72000);
        // Looks 40 frames past each onset of the first pass; for pad 3 that is frame 96040.
        for (int c = 0; c < 8; c++) Assert.NotEqual(0, wav.Left(2 * c * 16000 + 40));
    }

    [Fact]
    public void A_pad_with_a_stored_take_exports_the_take()
    {
        Store(Grid("1000000010000000"), 120);
        // The sound state names channel 0 and `s0.wav` holds its samples; both are written before
        // the program starts.
        File.WriteAllText(Path.Combine(_dir, "config", "prefs", "soundState.json"), StoredText.Sound(8, new HashSet<int> { 0 }));
        // The take: 2400 frames at half scale, where the built-in kick would ring on and vary.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var take = Enumerable.Repeat(0.5f, 2400).ToArray();
        using (var fs = File.Create(Path.Combine(data, "s0.wav"))) Tapjam.Export.Pcm16Wav.Write(fs, take, 1, 48000);
        var wavPath = Path.Combine(_dir, "take.wav");
        var run = AppProcess.Run(new[] { "--data-dir", _dir, "--export-loop", wavPath, "--loops", "1" });
        Assert.True(run.ExitCode == 0, run.Describe());
        var wav = ExportKit.ReadWav(wavPath);
        foreach (long hit in new[] { 0L, 8 * 12000 })
        {
            // Half scale is about 16383.5 in 16 bits, so the range allows rounding either way.
            Assert.InRange(wav.Left(hit), 16382, 16384);
            Assert.InRange(wav.Left(hit + 2000), 16382, 16384);
            // The take fills frames 0 to 2399 after a hit, so frame 2400 is the first silent one.
            Assert.Equal(0, wav.Left(hit + 2400));
        }
    }

    [Theory]
    [InlineData("empty", "nothing to export")]
    [InlineData("no-folder", "does not exist")]
    [InlineData("not-wav", "must end in .wav")]
    [InlineData("a-folder", "is a folder")]
    public void A_bad_path_or_an_empty_pattern_says_why_and_exits_1(string fault, string message)
    {
        // The path faults get a pattern with hits and the empty pattern gets a usable path, so
        // each case has one reason to fail.
        Store(fault == "empty" ? Grid("0000000000000000") : Grid("1000100010001000"), 120);
        // `dir.wav` is a real folder with the right ending, so it gets past the extension rule and
        // is refused for being a folder.
        string target = fault switch
        {
            "no-folder" => Path.Combine(_dir, "missing", "x.wav"),
            "not-wav" => Path.Combine(_dir, "x.mp3"),
            "a-folder" => Directory.CreateDirectory(Path.Combine(_dir, "dir.wav")).FullName,
            _ => Path.Combine(_dir, "x.wav"),
        };
        var run = AppProcess.Run(new[] { "--data-dir", _dir, "--export-loop", target });
        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains(message, run.Stderr);
        Assert.False(File.Exists(Path.ChangeExtension(target, ".mid")));
        // File.Exists is false for a folder, so the check would prove nothing in that case.
        if (fault != "a-folder") Assert.False(File.Exists(target));
    }

    [MountFact]
    public void A_full_disk_fails_the_export_with_exit_1_and_leaves_no_partial_file() => TargetFails("full", "the disk is full");

    [ReadOnlyFact]
    public void A_read_only_folder_fails_the_export_with_exit_1_and_leaves_no_file() => TargetFails("read-only", "its folder cannot be written");

    /// <summary>
    /// The fault is set before the program starts. The mount is released when this method returns,
    /// ahead of the folder's deletion in Dispose.
    /// </summary>
    void TargetFails(string fault, string reason)
    {
        Store(Grid("1111111111111111"), 120);
        var folder = Path.Combine(_dir, "out");
        using var mount = ScratchMount.At(folder, 256);
        if (fault == "full") mount.Fill(); else mount.MakeReadOnly();
        var target = Path.Combine(folder, "loop.wav");
        var run = AppProcess.Run(new[] { "--data-dir", _dir, "--export-loop", target });
        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains("Tapjam: --export-loop: could not write " + target + ": " + reason, run.StderrLines);
        Assert.Empty(ExportKit.FilesIn(folder));
    }

    [Fact]
    public void A_pair_that_cannot_be_written_leaves_the_old_files_as_they_were()
    {
        Store(Grid("1111111111111111"), 120);
        var folder = Path.Combine(_dir, "ow");
        Directory.CreateDirectory(folder);
        var wav = Path.Combine(folder, "song.wav");
        var mid = Path.Combine(folder, "song.mid");
        File.WriteAllText(wav, "precious");
        // A folder in the MIDI file's place blocks that half of the pair while the WAV could still
        // be written, so a program that replaced the WAV first and stopped there would lose
        // "precious".
        Directory.CreateDirectory(mid);
        var run = AppProcess.Run(new[] { "--data-dir", _dir, "--export-loop", wav });
        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains("Tapjam: --export-loop: could not write " + wav + ": 'song.mid' is a folder, not a file", run.StderrLines);
        Assert.Equal("precious", File.ReadAllText(wav));
        Assert.True(Directory.Exists(mid));
        // Lists files and folders alike, so a leftover temporary file would show. The expected
        // names are already in sorted order.
        Assert.Equal(new[] { mid, wav }, Directory.GetFileSystemEntries(folder).Order());
    }

    [Fact]
    public void A_pair_written_over_an_older_one_replaces_both()
    {
        Store(Grid("1111111111111111"), 120);
        var wav = Path.Combine(_dir, "song.wav");
        var mid = Path.Combine(_dir, "song.mid");
        File.WriteAllText(wav, "old");
        File.WriteAllText(mid, "old");
        var run = AppProcess.Run(new[] { "--data-dir", _dir, "--export-loop", wav });
        Assert.True(run.ExitCode == 0, run.Describe());
        // Parsing as a WAV of more than one second shows that the text "old" is gone.
        Assert.True(ExportKit.ReadWav(wav).Frames > 48000);
        Assert.NotEmpty(ExportKit.NoteOns(ExportKit.ReadMidi(mid)));
        // Looks for leftover working files whose names start with a dot and the song's name.
        Assert.Empty(Directory.GetFiles(_dir, ".song.*"));
    }

    [Fact]
    public void Loops_out_of_range_are_refused_as_a_bad_option()
    {
        // Nothing is stored here, and exit code 2 sets a bad option apart from the 1 of a failed
        // export.
        var run = AppProcess.Run(new[] { "--data-dir", _dir, "--export-loop", Path.Combine(_dir, "x.wav"), "--loops", "0" });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--loops '0' is not valid", run.Stderr);
    }
}
