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
        var files = ExportKit.FilesIn(exports).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(2, files.Length);
        Assert.Matches(@"^tapjam-piano-\d{8}-\d{6}\.mid$", files[0]);
        Assert.Equal(Path.ChangeExtension(files[0], ".wav"), files[1]);

        var notes = ExportKit.NoteOns(ExportKit.ReadMidi(Path.Combine(exports, files[0])));
        Assert.Equal(new[] { 59, 60 }, notes.Select(n => n.NoteNumber));
        // The touches are 0.6 s apart on the wall clock; the dummy device's clock runs somewhat faster.
        double apart = (notes[1].AbsoluteTime - notes[0].AbsoluteTime) / 960.0;
        Assert.InRange(apart, 0.4, 1.2);
        var wav = ExportKit.ReadWav(Path.Combine(exports, files[1]));
        int onset = Array.FindIndex(wav.Samples, v => v != 0) / 2;
        Assert.InRange(onset / (double)wav.Rate, notes[0].AbsoluteTime / 960.0 - 0.01, notes[0].AbsoluteTime / 960.0 + 0.01);
    }
}
