using System.Numerics;
using System.Text.RegularExpressions;
using NAudio.Midi;
using Tapjam.Export;
using Tapjam.Piano;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Tests.Faults.Support;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Export;

/// <summary>Recording the piano screen in the headless engine: the real keys, instruments and song player.</summary>
public sealed class PianoRecordTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-pianorec-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost _host;
    readonly List<ScratchMount> _mounts = new();

    public PianoRecordTests()
    {
        _host = TapjamHeadless.Create(_dir);
        _host.LoadScene(3);
        _host.Steps(3);
    }

    public void Dispose()
    {
        _host.Dispose();
        foreach (var m in _mounts) m.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    PianoTouchScript Piano => _host.Scene!.FindFirst<PianoTouchScript>()!;
    PianoRecorder Recorder => _host.Scene!.FindFirst<PianoRecorder>()!;
    long Frame => _host.Engine.Audio.Mixer.FramesRendered;
    int Rate => _host.Engine.Audio.SampleRate;
    string Exports => Path.Combine(_host.Engine.Paths.PersistentDataFolder, "exports");
    string Status => _host.Scene!.Find("RecordStatus")!.Get<Platform.UI.TextElement>()!.Text;

    Vector2 KeyCentre(int key)
    {
        var r = Piano.PlayRects[key];
        return key < PianoTouchScript.WhiteCount ? new Vector2(r.X + r.Width / 2, r.YMax - 20) : new Vector2(r.X + r.Width / 2, r.Y + 40);
    }

    /// <summary>Plays the keys one after another, each held for <paramref name="hold"/> frames; returns (note, down, up) frames.</summary>
    List<(int Note, long Down, long Up)> Play(int[] keys, int hold = 9, int gap = 5)
    {
        var played = new List<(int, long, long)>();
        foreach (var key in keys)
        {
            var at = KeyCentre(key);
            long id = _host.TouchDown(at);
            _host.Step();
            long down = Frame;
            _host.Steps(hold - 1);
            _host.TouchUp(id, at);
            // The frame the finger lifts still lists the ended touch on its key; the key is let go in the next.
            _host.Steps(2);
            played.Add((Piano.MidiNote(key), down, Frame));
            _host.Steps(gap);
        }
        return played;
    }

    /// <summary>The song at start-up is made on a worker; it plays once it is ready.</summary>
    void WaitForSong()
    {
        var music = _host.Scene!.Find("Music")!.Get<Platform.Audio.Mixing.Voice>()!;
        for (int frame = 0; !music.IsPlaying && frame < 600; frame++)
        {
            if (Tapjam.Songs.MusicPlayerPiano.instance?.actualSong?.songClip is { } clip)
                Assert.True(Assets.BuiltInSongs.Rendering(clip).Wait(TimeSpan.FromSeconds(30)), "the song was not made in time");
            _host.Step();
        }
        Assert.True(music.IsPlaying);
    }

    string StopAndWait()
    {
        _host.Tap("ButtonPianoRecord");
        return WaitForOutcome();
    }

    string WaitForOutcome()
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!(Status.StartsWith("Saved", StringComparison.Ordinal) || Status.StartsWith("Could not", StringComparison.Ordinal)) && DateTime.UtcNow < until) { _host.Step(); Thread.Sleep(2); }
        return Status;
    }

    [Fact]
    public void A_recorded_phrase_has_the_keys_pressed_in_order_and_time_in_its_MIDI_file_and_only_the_piano_in_its_WAV()
    {
        Assert.False(Recorder.WithSong);
        WaitForSong();
        _host.Tap("ButtonPianoRecord");
        Assert.True(Recorder.IsRecording);
        Assert.StartsWith("Recording 0:00 (piano only)", Status);
        _host.Steps(20);
        var played = Play([20, 23, 60, 27, 20]);
        var status = StopAndWait();
        var saved = Regex.Match(status, @"^Saved (tapjam-piano-\d{8}-\d{6}\.wav) in exports$");
        Assert.True(saved.Success, status);
        var wavPath = Path.Combine(Exports, saved.Groups[1].Value);

        var wav = ExportKit.ReadWav(wavPath);
        Assert.Equal((2, Rate, 16), (wav.Channels, wav.Rate, wav.Bits));
        // The song plays on, but only the piano is in the file: silence up to the first key, which sounds from
        // its own frame on. That frame is where the MIDI file's time is measured from too.
        int onset = Array.FindIndex(wav.Samples, v => v != 0) / 2;
        Assert.True(onset > 0, "the file starts with sound");

        var midi = ExportKit.ReadMidi(Path.ChangeExtension(wavPath, ".mid"));
        Assert.Equal((0, 480), (midi.FileFormat, midi.DeltaTicksPerQuarterNote));
        Assert.Equal(500_000, Assert.Single(midi.Events[0].OfType<TempoEvent>()).MicrosecondsPerQuarterNote);
        var notes = ExportKit.NoteOns(midi);
        Assert.Equal(played.Select(p => p.Note), notes.Select(n => n.NoteNumber));
        Assert.All(notes, n => Assert.Equal((1, 100), (n.Channel, n.Velocity)));
        double ticksPerFrame = 960.0 / Rate;
        long start = played[0].Down - onset;
        for (int k = 0; k < played.Count; k++)
        {
            // Within a tick (about a millisecond) of the frame the key went down and of the frame it came up.
            Assert.InRange(notes[k].AbsoluteTime, (played[k].Down - start) * ticksPerFrame - 1, (played[k].Down - start) * ticksPerFrame + 1);
            long up = notes[k].AbsoluteTime + notes[k].NoteLength;
            Assert.InRange(up, (played[k].Up - start) * ticksPerFrame - 1, (played[k].Up - start) * ticksPerFrame + 1);
        }
        var patch = Assert.Single(midi.Events[0].OfType<PatchChangeEvent>());
        Assert.Equal(0, patch.Patch);
        var sustain = midi.Events[0].OfType<ControlChangeEvent>().Where(c => c.Controller == MidiController.Sustain).ToList();
        Assert.Equal(127, Assert.Single(sustain).ControllerValue); // sustain is on at the start of the screen
    }

    [Fact]
    public void With_the_song_the_WAV_holds_the_song_and_the_instrument_and_sustain_changes_are_in_the_MIDI_file()
    {
        WaitForSong();
        _host.Tap("ButtonRecordSource");
        Assert.True(Recorder.WithSong);
        _host.TapAt(new Vector2(1520 / 1.95f + 43, 295)); // E-PIANO
        Assert.Equal(2, Piano.InstrumentNumber);
        _host.Tap("ButtonPianoRecord");
        Assert.StartsWith("Recording 0:00 (piano and song)", Status);
        _host.Steps(30);
        Play([30]);
        _host.TapAt(new Vector2(1520 / 3.1f + 43, 295)); // SUSTAIN off
        _host.TapAt(new Vector2(1520 / 1.65f + 43, 295)); // STRINGS
        Play([32]);
        var status = StopAndWait();
        Assert.StartsWith("Saved", status);
        var wavPath = Path.Combine(Exports, status.Split(' ')[1]);

        var wav = ExportKit.ReadWav(wavPath);
        int firstKey = (int)(30 / 60.0 * Rate); // half a second in, the first key
        Assert.Contains(wav.Samples.Take(wav.Channels * firstKey), v => v != 0); // the song, before any key
        var events = ExportKit.ReadMidi(Path.ChangeExtension(wavPath, ".mid")).Events[0];
        Assert.Equal(new[] { 4, 48 }, events.OfType<PatchChangeEvent>().Select(p => p.Patch));
        Assert.Equal(new[] { 127, 0 }, events.OfType<ControlChangeEvent>().Where(c => c.Controller == MidiController.Sustain).Select(c => c.ControllerValue));
    }

    [Fact]
    public void Leaving_the_screen_in_the_middle_of_a_recording_keeps_it()
    {
        _host.Tap("ButtonPianoRecord");
        Play([25, 26]);
        _host.Tap("BackButton");
        _host.Steps(70); // the home menu loads after the advert's pause
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!_host.Log.Lines.Any(l => l.StartsWith("Recording: saved", StringComparison.Ordinal)) && DateTime.UtcNow < until) { _host.Step(); Thread.Sleep(2); }
        var files = ExportKit.FilesIn(Exports).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(2, files.Length);
        Assert.Matches(@"^tapjam-piano-\d{8}-\d{6}\.mid$", files[0]);
        Assert.Equal(2, ExportKit.NoteOns(ExportKit.ReadMidi(Path.Combine(Exports, files[0]!))).Count);
    }

    [Fact]
    public void A_recording_that_reaches_its_limit_stops_by_itself_and_is_saved()
    {
        Recorder.maxSeconds = 0.5;
        _host.Tap("ButtonPianoRecord");
        _host.Run(0.7);
        Assert.False(Recorder.IsRecording);
        Assert.StartsWith("Saved", WaitForOutcome());
        var wav = ExportKit.ReadWav(Directory.GetFiles(Exports, "*.wav").Single());
        Assert.InRange(wav.Frames, 0.5 * Rate, 0.5 * Rate + 2048);
    }

    [MountFact]
    public void A_full_disk_ends_the_recording_with_a_clear_message_and_keeps_what_came_before()
    {
        var mount = ScratchMount.At(Exports, 64);
        _mounts.Add(mount);
        // The song must be playing when the recording starts, or all that fits before the disk is full is silence.
        WaitForSong();
        _host.Tap("ButtonRecordSource"); // with the song: the file grows from the first frame
        _host.Tap("ButtonPianoRecord");
        Assert.Matches(@"^Saved tapjam-piano-\d{8}-\d{6}\.wav in exports, cut at 0:00: the disk is full$", WaitForOutcome());
        Assert.False(Recorder.IsRecording);
        // Everything up to the last whole block that fitted, in a valid file; no MIDI file, and nothing left half written.
        var file = Assert.Single(ExportKit.FilesIn(Exports));
        Assert.Matches(@"^tapjam-piano-\d{8}-\d{6}\.wav$", Path.GetFileName(file));
        var wav = ExportKit.ReadWav(file);
        Assert.InRange(wav.Frames * 4L, 4, 64 * 1024);
        Assert.Contains(wav.Samples, v => v != 0);
        Assert.Contains(_host.Log.Lines, l => l.Contains("could not grow after", StringComparison.Ordinal));
    }
}
