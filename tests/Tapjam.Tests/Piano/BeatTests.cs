using Tapjam.Piano;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Sequencer;
using Tapjam.Tests.Drum;

namespace Tapjam.Tests.Piano;

/// <summary>"My beat" on the piano screen and the melody lane recorded over it (headless host, fixture sounds).</summary>
public class BeatTests
{
    const int Rate = DrumHost.Rate;
    const string Grid = "[\"1000100010001000\",\"0010001000100010\",\"1111111111111111\",\"\",\"\",\"\",\"\",\"\"]";

    static DrumHost Stored(string? melody = null, string groove = "{\"swing\":62,\"metronome\":false}")
    {
        var d = new DrumHost();
        d.SetPref("gridState", Grid);
        d.SetPref("playState", "{\"tempo\":140}");
        d.SetPref("grooveState", groove);
        d.SetPref("accentState", "{\"patterns\":[[\"1111111111111111\",\"1111111111111111\",\"1213121312131213\"]]}");
        d.SetPref("channelState", "[{\"volume\":0.5,\"mute\":false}]");
        if (melody is not null) d.SetPref("melodyState", melody);
        return d;
    }

    static List<float> Record(DrumHost d, Action start, double seconds)
    {
        d.Host.Recorded.Clear();
        d.Host.RecordAudio = true;
        start();
        d.Host.Run(seconds);
        d.Host.RecordAudio = false;
        var rec = d.Host.Recorded;
        int first = Enumerable.Range(0, rec.Count / 2).First(i => rec[2 * i] != 0);
        return rec.Skip(2 * first).Take(2 * (int)(seconds * 0.8 * Rate)).ToList();
    }

    [Fact]
    public void The_beat_on_the_piano_is_sample_identical_to_the_drum_screens_loop()
    {
        // Keys at or below the grand's own note (G4, key 47), so no voice waits for the octave copies a worker
        // makes of a clip played faster: those come when the machine gets to them, the same on neither screen.
        var melody = "{\"instrument\":0,\"volume\":0.5,\"notes\":[[1,40,1],[6.5,45,2]]}";
        List<float> drum, piano;
        using (var d = Stored(melody).Start())
        {
            d.Tap("ButtonMix");
            drum = Record(d, () => d.PressPlay(), 4);
        }
        using (var p = Stored(melody))
        {
            p.Host.LoadScene(3);
            p.Host.Step();
            piano = Record(p, () => p.Tap("ButtonBeat"), 4);
            Assert.True(BeatPlayer.Instance!.IsOn);
        }
        Assert.True(drum.Count > 2 * 2 * Rate);
        Assert.Equal(drum.Count, piano.Count);
        int diff = Enumerable.Range(0, drum.Count).FirstOrDefault(i => drum[i] != piano[i], -1);
        Assert.True(diff < 0, $"the piano's beat differs from the drum screen's at sample {diff / 2}");
    }

    [Fact]
    public void Notes_played_at_random_phases_land_on_their_quantised_half_steps_and_overdub_keeps_earlier_passes()
    {
        using var d = Stored(groove: "{\"swing\":50,\"metronome\":false}");
        d.Host.LoadScene(3);
        d.Host.Step();
        d.Tap("ButtonBeat");
        var beat = BeatPlayer.Instance!;
        var recorder = d.Host.Scene!.FindFirst<Tapjam.Export.PianoRecorder>()!;
        recorder.Toggle();
        Assert.True(beat.IsRecording);
        double step = 30.0 / 140;
        var rnd = new Random(3);
        var expected = new List<(double Step, int Key)>();
        // Two passes, a few notes each, each pressed a random part of a quarter step off its half step.
        for (int pass = 0; pass < 2; pass++)
            foreach (double target in pass == 0 ? new[] { 1.0, 4.5, 9.0 } : new[] { 2.5, 12.0 })
            {
                double off = (rnd.NextDouble() - 0.5) * 0.45;
                double when = BeatStart(d) + (pass * 16 + target + off) * step;
                RunUntil(d, when);
                int key = 40 + expected.Count;
                beat.KeyDown(key + 20);
                RunUntil(d, when + 0.7 * step);
                beat.KeyUp(key + 20);
                expected.Add((target, key));
            }
        recorder.Toggle();
        var lane = MelodyManager.Instance!.lane;
        Assert.Equal(expected, lane.Notes.Select(n => (n.Step, n.Key)));
        Assert.All(lane.Notes, n => Assert.Equal(0.5, n.Length));
        Assert.Contains("[12,44,0.5]", d.Pref("melodyState"));

        // The next pass plays every note on its exact sample: the pass's start + step × its length.
        var probe = new AudioProbe(d.Host);
        double passStart = BeatStart(d) + 2 * 16 * step;
        RunUntil(d, passStart + 16 * step + 0.1);
        float level = DrumHost.GrandLevel * 0.4f;
        var onsets = probe.Onsets();
        foreach (var (s, _) in expected)
        {
            long frame = AudioProbe.FrameOf(passStart + s * step, Rate);
            Assert.Contains(onsets, o => o.frame == frame);
        }
        Assert.Contains(onsets, o => Math.Abs(o.level - level) < 1e-4 || o.level > level);

        // Ctrl+Z takes back the last pass's two notes and keeps the first pass's three.
        var script = new InputScript([new ScriptedKey(Tapjam.Platform.Input.Key.Z, d.Engine.Time.Now, 0.05, Tapjam.Platform.Input.KeyModifiers.Ctrl)]);
        do { script.Feed(d.Engine, d.Engine.Time.Now); d.Host.Step(); } while (!script.IsEmpty);
        Assert.Equal(expected.Take(3), lane.Notes.Select(n => (n.Step, n.Key)));
    }

    static double BeatStart(DrumHost d) => d.Playback.nextBeatTime - (d.Playback.totalBeats + 1) * d.Playback.beatDur;

    static void RunUntil(DrumHost d, double clock)
    {
        while (d.Engine.Audio.Clock < clock) d.Host.Step(0.004);
    }
}
