/*
 * Drives the real program with timed taps and touches on the piano scene, then checks the
 * recording it leaves in data/exports. One test quits while recording and compares the MIDI notes
 * with the WAV; the other captures the program's whole output with `--audio-out` and looks for the
 * recording inside it. All steps are given on the command line, so files are read only after the
 * process has ended.
 */
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Export;

/// <summary>The real program records the piano through its real touch path and keeps the recording when it quits.</summary>
[Collection("Real program")]
public class PianoRecordProgramTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-pianorun-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Fact]
    public void Quitting_in_the_middle_of_a_recording_keeps_both_files_with_the_notes_played()
    {
        // At 1520 x 720 and the default zoom, x 700 is the B below middle C and x 800 middle C.
        var run = AppProcess.Run(new[] { "--data-dir", _dir, "--scene", "3", "--tap", "ButtonPianoRecord@0.6",
                                         "--touch", "700,650@1.2:0.3", "--touch", "800,650@1.8:0.3", "--quit-after", "2.6" });
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains(run.StderrLines, l => l.StartsWith("Recording: saved ", StringComparison.Ordinal));
        var exports = Path.Combine(_dir, "data", "exports");
        // Both names share one stem, so sorting puts .mid before .wav.
        var files = ExportKit.FilesIn(exports).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(2, files.Length);
        Assert.Matches(@"^tapjam-piano-\d{8}-\d{6}\.mid$", files[0]);
        Assert.Equal(Path.ChangeExtension(files[0], ".wav"), files[1]);

        var notes = ExportKit.NoteOns(ExportKit.ReadMidi(Path.Combine(exports, files[0]!)));
        Assert.Equal(new[] { 59, 60 }, notes.Select(n => n.NoteNumber));
        // The touches are 0.6 s apart on the wall clock; the dummy device's clock runs somewhat faster.
        double apart = (notes[1].AbsoluteTime - notes[0].AbsoluteTime) / 960.0;
        Assert.InRange(apart, 0.4, 1.2);
        var wav = ExportKit.ReadWav(Path.Combine(exports, files[1]!));
        // Samples are interleaved stereo, so halving the index gives the frame.
        int onset = Array.FindIndex(wav.Samples, v => v != 0) / 2;
        // Both files must count time from the same moment: the first sound lies within 10 ms of
        // the first note, at 960 ticks a second.
        Assert.InRange(onset / (double)wav.Rate, notes[0].AbsoluteTime / 960.0 - 0.01, notes[0].AbsoluteTime / 960.0 + 0.01);
    }

    [Fact]
    public void A_recording_with_the_song_is_what_the_mixer_played_sample_for_sample()
    {
        var played = Path.Combine(_dir, "played.wav");
        var run = AppProcess.Run(new[] { "--data-dir", _dir, "--scene", "3", "--tap", "ButtonRecordSource@0.5", "--tap", "ButtonPianoRecord@1.0",
                                         "--touch", "700,650@1.4:0.3", "--tap", "ButtonPianoRecord@2.4", "--quit-after", "3", "--audio-out", played });
        Assert.True(run.ExitCode == 0, run.Describe());
        var exports = Path.Combine(_dir, "data", "exports");
        var rec = ExportKit.ReadWav(Directory.GetFiles(exports, "*.wav").Single());
        var tap = WavDecoder.Decode(File.ReadAllBytes(played), "played", out var error)!;
        Assert.True(tap is not null, error);
        var all = new float[tap.Frames * 2];
        tap.GetData(all);
        Assert.InRange(rec.Frames, tap.Rate / 2, tap.Frames);

        // Where the recording begins in what was played: the first place a stretch of it matches.
        int k0 = rec.Frames / 2;
        bool Matches(long at, int from, int count)
        {
            // Frame i of the recording is compared with played frame at + i, left channel only.
            // The tolerance of 1.01 allows one 16-bit step of rounding.
            for (int i = from; i < from + count; i++)
                if (Math.Abs(all[2 * (at + i)] * 32767f - rec.Left(i)) > 1.01f) return false;
            return true;
        }
        long start = -1;
        // A cheap 64-frame probe from the middle finds the candidate; the loop bound keeps the
        // full comparison below inside the played frames.
        for (long at = 0; at + rec.Frames <= tap.Frames && start < 0; at++)
            if (Matches(at, k0, 64)) start = at;
        Assert.True(start >= 0, "the recording is not in what was played");
        Assert.True(Matches(start, 0, rec.Frames), "the recording differs from what was played");
        // Two silences would match as well, so the recording must hold sound.
        Assert.Contains(rec.Samples, v => v != 0);
    }
}
