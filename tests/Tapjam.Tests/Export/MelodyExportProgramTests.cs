/*
 * Runs the real program with `--export-loop` on prefs files written beforehand, then checks the
 * WAV and the .mid file of the same name beside it. Each test stores its documents with Store,
 * runs AppProcess on the same data folder and reads the results back through ExportKit. The order
 * matters, because the program gets the grid and melody only from what is on disk when it starts.
 * The "Real program" collection keeps these tests from running in parallel with others in it.
 */
using NAudio.Midi;
using Tapjam.Tests.Piano;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Export;

/// <summary>`--export-loop` with a stored melody lane: the notes in the WAV on every pass and in a format-1 MIDI file.</summary>
[Collection("Real program")]
public class MelodyExportProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own data
    /// folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-melody-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>
    /// Writes config/prefs/&lt;key&gt;.json under the data folder, replacing an earlier document
    /// with that key; it must come before the run meant to read it.
    /// </summary>
    void Store(string key, string text)
    {
        var prefs = Path.Combine(_dir, "config", "prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, key + ".json"), text);
    }

    [Fact]
    public void A4_at_step_0_for_4_steps_sounds_440_Hz_in_the_first_second_of_every_pass_beside_the_drums()
    {
        // The kick on steps 8 and 12 only, after the note has ended: its hits must stay on their samples.
        Store("gridState", "[\"0000000010001000\",\"\",\"\",\"\",\"\",\"\",\"\",\"\"]");
        Store("playState", "{\"tempo\":120}");
        // A note is [step, key, length in steps]; key 49 comes out as MIDI note 69, the A at 440
        // Hz.
        Store("melodyState", "{\"instrument\":0,\"volume\":1.0,\"mute\":false,\"notes\":[[0,49,4]]}");
        var wavPath = Path.Combine(_dir, "melody.wav");
        var run = AppProcess.Run(["--data-dir", _dir, "--export-loop", wavPath, "--loops", "2"]);
        Assert.True(run.ExitCode == 0, run.Describe());

        // At 120 BPM a step is a quarter of a second, 12000 frames at 48 kHz, so a pass of 16
        // steps is 192000 frames.
        var wav = ExportKit.ReadWav(wavPath);
        const int pass = 16 * 12000;
        for (int p = 0; p < 2; p++)
        {
            // The note begins on the pass's first sample and sounds through its first second.
            Assert.NotEqual(0, wav.Left(p * pass + 200));
            if (p > 0) Assert.Equal(0, wav.Left(p * pass - 1));
            // Measures from 0.1 s to 0.9 s of the pass, inside the one-second note and away from
            // its start and release.
            var mono = Enumerable.Range(p * pass + 4800, 38400).Select(i => wav.Left(i) / 32768f).ToArray();
            double f = PhasePitch.Measure(mono, 48000, 440);
            Assert.InRange(PhasePitch.Cents(f, 440), -5, 5);
            // Let go after its four steps (one second): the drums' hits are on their own samples, in silence before.
            foreach (int step in new[] { 8, 12 })
            {
                int hit = p * pass + step * 12000;
                Assert.All(Enumerable.Range(hit - 2000, 2000), i => Assert.Equal(0, wav.Left(i)));
                Assert.Contains(Enumerable.Range(hit, 100), i => wav.Left(i) != 0);
                // The reference is the kick at step 8 of the first pass, so a later hit must match
                // it to the sample, with nothing left over from the melody.
                Assert.Equal(Enumerable.Range(8 * 12000, 3000).Select(i => wav.Left(i)), Enumerable.Range(hit, 3000).Select(i => wav.Left(i)));
            }
        }

        var midi = ExportKit.ReadMidi(Path.ChangeExtension(wavPath, ".mid"));
        // Format 1 with three tracks: tempo in track 0, drums in track 1, melody in track 2.
        Assert.Equal((1, 480, 3), (midi.FileFormat, midi.DeltaTicksPerQuarterNote, midi.Tracks));
        var drums = midi.Events[1].OfType<NoteOnEvent>().Where(e => e.Velocity > 0).ToList();
        Assert.All(drums, n => Assert.Equal(10, n.Channel));
        // A step is 240 ticks, half of the 480 in a quarter note, and the second pass adds 16
        // steps: 8 and 12 return as 24 and 28.
        Assert.Equal(new[] { 8, 12, 24, 28 }.Select(s => 240L * s), drums.Select(n => n.AbsoluteTime));
        var melody = midi.Events[2].OfType<NoteOnEvent>().Where(e => e.Velocity > 0).ToList();
        Assert.Equal(new[] { (69, 1, 0L, 960), (69, 1, 3840L, 960) }, melody.Select(n => (n.NoteNumber, n.Channel, n.AbsoluteTime, n.NoteLength)));
        var program = Assert.Single(midi.Events[2].OfType<PatchChangeEvent>());
        Assert.Equal((1, 0), (program.Channel, program.Patch));
        Assert.Single(midi.Events[0].OfType<TempoEvent>());
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 48)]
    public void The_melody_track_carries_its_instrument_and_a_muted_lane_is_left_out(int instrument, int program)
    {
        Store("gridState", "[\"1000000000000000\"]");
        Store("melodyState", "{\"instrument\":" + instrument + ",\"volume\":0.5,\"mute\":false,\"notes\":[[2.5,40,1.5]]}");
        var wavPath = Path.Combine(_dir, "inst.wav");
        var run = AppProcess.Run(["--data-dir", _dir, "--export-loop", wavPath, "--loops", "1"]);
        Assert.True(run.ExitCode == 0, run.Describe());
        var midi = ExportKit.ReadMidi(Path.ChangeExtension(wavPath, ".mid"));
        Assert.Equal(program, Assert.Single(midi.Events[2].OfType<PatchChangeEvent>()).Patch);
        var note = Assert.Single(midi.Events[2].OfType<NoteOnEvent>(), e => e.Velocity > 0);
        // Fractional steps survive: 2.5 x 240 = 600 ticks for the start and 1.5 x 240 = 360 for
        // the length. Key 40 gives note 60.
        Assert.Equal((60, 600L, 360), (note.NoteNumber, note.AbsoluteTime, note.NoteLength));

        Store("melodyState", "{\"instrument\":" + instrument + ",\"volume\":0.5,\"mute\":true,\"notes\":[[2.5,40,1.5]]}");
        run = AppProcess.Run(["--data-dir", _dir, "--export-loop", wavPath, "--loops", "1"]);
        Assert.True(run.ExitCode == 0, run.Describe());
        midi = ExportKit.ReadMidi(Path.ChangeExtension(wavPath, ".mid"));
        // With no melody to write, the file falls back to format 0 with a single track.
        Assert.Equal((0, 1), (midi.FileFormat, midi.Tracks));
        // Muted, the lane leaves the WAV exactly as without one.
        var muted = File.ReadAllBytes(wavPath);
        // The muted bytes are already in memory, as this run writes to the same path.
        Store("melodyState", "{\"notes\":[]}");
        run = AppProcess.Run(["--data-dir", _dir, "--export-loop", wavPath, "--loops", "1"]);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(File.ReadAllBytes(wavPath), muted);
    }
}
