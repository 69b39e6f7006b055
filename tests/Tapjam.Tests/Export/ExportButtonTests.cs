/*
 * Drives the Export button of a headless drum machine by taps and checks the hint text, the log
 * and the files that result. OpenMix stores a grid, starts the host and opens the Mix panel; Press
 * then taps Export and steps the host until the hint reports an outcome. The success tests read
 * the WAV and MIDI files back and compare them with the fixture levels, while the disk tests lay a
 * small or read-only mount over the exports folder before pressing. Those mounts go into a list
 * shared with Dispose, which releases them before it deletes the data folder.
 */
using System.Text.RegularExpressions;
using Tapjam.Platform.Storage;
using Tapjam.Tests.Drum;
using Tapjam.Tests.Faults.Support;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Export;

/// <summary>The Export button of the Mix panel, in the headless engine with the fixture drums.</summary>
public sealed class ExportButtonTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-exportbtn-" + Guid.NewGuid().ToString("N"));
    readonly List<ScratchMount> _mounts = new();

    public void Dispose()
    {
        foreach (var m in _mounts) m.Dispose();
        // The delete throws if the folder was never made or a file in it is still held; swallowing
        // that keeps cleanup from masking the test's own result.
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// One string per channel, one character per step. Channel 0 hits steps 0, 4, 8 and 12, channel
    /// 1 steps 4 and 12, channel 2 the even steps: 4 + 2 + 8 = 14 hits a pass.
    /// </summary>
    const string Beat = "[\"1000100010001000\",\"0000100000001000\",\"1010101010101010\",\"\",\"\",\"\",\"\",\"\"]";

    /// <summary>
    /// The grid has to be stored before Start, so that the host comes up with it.
    /// </summary>
    DrumHost OpenMix(string grid = Beat)
    {
        var drum = new DrumHost(_dir);
        drum.SetPref("gridState", grid);
        drum.Start();
        drum.Tap("ButtonMix");
        return drum;
    }

    /// <summary>
    /// Returns the distinct hints in the order they appeared, the outcome last. After 20 s without
    /// an outcome it gives up without throwing, and the caller's check on the last hint fails
    /// instead.
    /// </summary>
    static List<string> Press(DrumHost drum)
    {
        var hints = new List<string>();
        drum.Tap("ButtonExport");
        var until = DateTime.UtcNow.AddSeconds(20);
        string hint;
        while (!((hint = drum.HintOf("FtueMixField")).StartsWith("Saved", StringComparison.Ordinal) || hint.StartsWith("Could not", StringComparison.Ordinal)) && DateTime.UtcNow < until)
        {
            // A hint stays up for many steps, so only a change from the previous one is kept.
            if (hints.Count == 0 || hints[^1] != hint) hints.Add(hint);
            drum.Host.Step();
            Thread.Sleep(1);
        }
        // Added outside the loop, so the list has at least one entry and callers may index both
        // its ends.
        hints.Add(drum.HintOf("FtueMixField"));
        return hints;
    }

    string Exports(DrumHost drum) => Path.Combine(drum.Engine.Paths.PersistentDataFolder, "exports");

    [Fact]
    public void Export_shows_its_progress_then_saves_the_loop_and_its_MIDI_file_in_exports()
    {
        using var drum = OpenMix();
        var hints = Press(drum);
        Assert.StartsWith("Exporting the loop: ", hints[0]);
        var saved = Regex.Match(hints[^1], @"^Saved (tapjam-loop-\d{8}-\d{6}\.wav) in exports$");
        Assert.True(saved.Success, string.Join(" | ", hints));
        var wav = Path.Combine(Exports(drum), saved.Groups[1].Value);
        Assert.Contains(drum.Log, l => l == "Export: saved " + wav + " and " + Path.GetFileName(Path.ChangeExtension(wav, ".mid")));

        // The fixture drums, each hit on its step (0.25 s at 120 BPM): channel 0 at 1/16, channels 0 + 2 at 4/16.
        var audio = ExportKit.ReadWav(wav);
        Assert.Equal(Tapjam.Export.Pcm16Wav.ToPcm16(DrumHost.ChannelLevel(0) + DrumHost.ChannelLevel(2)), audio.Left(100));
        // Two steps of 12000 frames in, only channel 2 hits. The probe sits 100 frames after the
        // onset, inside the sound.
        Assert.Equal(Tapjam.Export.Pcm16Wav.ToPcm16(DrumHost.ChannelLevel(2)), audio.Left(2 * 12000 + 100));
        // Step 1 has no hit, and the sounds of step 0 have ended by then.
        Assert.Equal(0, audio.Left(12000 + 100));
        var notes = ExportKit.NoteOns(ExportKit.ReadMidi(Path.ChangeExtension(wav, ".mid")));
        // Four passes of 14 hits make 56 notes.
        Assert.Equal(4 * (4 + 2 + 8), notes.Count);
        Assert.Equal(new[] { wav, Path.ChangeExtension(wav, ".mid") }.Order(), ExportKit.FilesIn(Exports(drum)).Order());
    }

    [Fact]
    public void Two_exports_in_one_second_keep_both()
    {
        using var drum = OpenMix();
        Press(drum);
        Press(drum);
        // Each export leaves a WAV and a MIDI file, so fewer than four would mean the second press
        // overwrote the first pair.
        Assert.Equal(4, ExportKit.FilesIn(Exports(drum)).Length);
    }

    [Fact]
    public void A_pad_with_a_take_exports_its_take()
    {
        using var drum = OpenMix();
        var take = DrumHost.FixtureClip("take", 0.5f);
        drum.Bank.AssignClipToChannel(take, 1);
        var hints = Press(drum);
        var wav = Path.Combine(Exports(drum), hints[^1].Split(' ')[1]);
        // Step 4 is the first where channels 0, 1 and 2 hit together, so the take on channel 1
        // shows as 0.5 on top of the other two levels.
        Assert.Equal(Tapjam.Export.Pcm16Wav.ToPcm16(0.5f + DrumHost.ChannelLevel(0) + DrumHost.ChannelLevel(2)), ExportKit.ReadWav(wav).Left(4 * 12000 + 100));
    }

    [Fact]
    public void With_Song_on_the_button_exports_the_chain_once_and_an_empty_chain_says_so()
    {
        using var drum = OpenMix();
        drum.Tap("ButtonSong");
        // Tapped directly, not through Press: this refusal starts with neither "Saved" nor "Could
        // not", so Press would wait out its 20 s.
        drum.Tap("ButtonExport");
        Assert.Equal("Song is on but its chain is empty: tap + to add patterns", drum.HintOf("FtueMixField"));
        Assert.Empty(ExportKit.FilesIn(Exports(drum)));

        // The chain A, B (B empty), A: three passes, the middle one silent.
        drum.Tap("ButtonChainAdd");
        drum.Tap("ButtonPatternB");
        drum.Tap("ButtonChainAdd");
        drum.Tap("ButtonPatternA");
        drum.Tap("ButtonChainAdd");
        var hints = Press(drum);
        var wav = ExportKit.ReadWav(Path.Combine(Exports(drum), hints[^1].Split(' ')[1]));
        const int pass = 16 * 12000;
        // Three passes of 192000 frames, plus at most 72000 frames (1.5 s) of tail.
        Assert.InRange(wav.Frames, 3 * pass, 3 * pass + 72000);
        Assert.Equal(wav.Left(100), wav.Left(2 * pass + 100));
        Assert.NotEqual(0, wav.Left(100));
        // Silence in the middle pass shows that the empty pattern B takes up its full time and is
        // not skipped.
        Assert.Equal(0, wav.Left(pass + 100));
    }

    [Fact]
    public void An_empty_pattern_says_there_is_nothing_to_export_and_writes_nothing()
    {
        using var drum = OpenMix("[]");
        drum.Tap("ButtonExport");
        Assert.Equal("Nothing to export yet: tap squares to make a pattern", drum.HintOf("FtueMixField"));
        Assert.Empty(ExportKit.FilesIn(Exports(drum)));
    }

    [MountFact]
    public void A_full_disk_gives_a_clear_hint_and_leaves_no_partial_file() => FailsOn("full", "Could not save the loop: the disk is full");

    [ReadOnlyFact]
    public void A_read_only_exports_folder_gives_a_clear_hint_and_leaves_no_file() => FailsOn("read-only", "Could not save the loop: the exports folder cannot be written");

    /// <summary>
    /// The mount must be in place before Press, and the host is already running when the fault
    /// appears.
    /// </summary>
    void FailsOn(string fault, string hint)
    {
        using var drum = OpenMix();
        var exports = Exports(drum);
        // Room for the MIDI file but not for the WAV, or after the WAV nothing at all.
        var mount = ScratchMount.At(exports, 512);
        _mounts.Add(mount);
        if (fault == "full") mount.Fill(); else mount.MakeReadOnly();
        var hints = Press(drum);
        Assert.Equal(hint, hints[^1]);
        Assert.Empty(ExportKit.FilesIn(exports));
        Assert.Contains(drum.Log, l => l.StartsWith("Export: could not save the loop in " + exports, StringComparison.Ordinal));
        // The drum machine goes on.
        drum.Tap("ButtonPlay");
        drum.Host.RecordAudio = true;
        drum.Host.Run(0.3);
        // The 0.3 s run covers the hits of step 0, so a non-zero sample shows that playback
        // survived the failed save.
        Assert.Contains(drum.Host.Recorded, v => v != 0);
    }

    [MountFact]
    public void A_disk_that_fills_between_the_WAV_and_the_MIDI_file_keeps_neither()
    {
        using var drum = OpenMix();
        var exports = Exports(drum);
        // A first export tells the WAV's size; a disk with room for exactly that many pages takes the WAV
        // and then has none left for the MIDI file.
        Press(drum);
        var first = ExportKit.FilesIn(exports);
        long wavBytes = new FileInfo(first.Single(f => f.EndsWith(".wav", StringComparison.Ordinal))).Length;
        foreach (var f in first) File.Delete(f);
        // The size is given in KiB: the bytes are rounded up to whole 4096-byte pages, 4 KiB each.
        // A WAV of 3072044 bytes needs 751 pages and gives 3004.
        var mount = ScratchMount.At(exports, (int)((wavBytes + 4095) / 4096 * 4));
        _mounts.Add(mount);
        var hints = Press(drum);
        Assert.Equal("Could not save the loop: the disk is full", hints[^1]);
        // The ".mid." in the log line shows that the MIDI file was the one that failed, so the WAV
        // had fitted and then had to be removed.
        Assert.Contains(drum.Log, l => l.StartsWith("Export: could not save", StringComparison.Ordinal) && l.Contains(".mid."));
        Assert.Empty(ExportKit.FilesIn(exports));
    }
}
