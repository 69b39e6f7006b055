using Tapjam.Platform.Audio;
using Tapjam.Sequencer;
using Tapjam.Tests.Drum;

namespace Tapjam.Tests.Sequencer;

/// <summary>Swing, the metronome and tap tempo, through the headless host and the fixture sounds.</summary>
public class GrooveTests
{
    const int Rate = DrumHost.Rate;

    static DrumHost WithPattern(string grid, string? groove = null, string? play = null) =>
        DrumHost.WithMixOpen(("gridState", grid), ("grooveState", groove), ("playState", play));

    const string EveryStep = "\"1111111111111111\"";
    static string Grid(params string[] rows) => "[" + string.Join(",", rows) + "]";

    [Theory]
    [InlineData(50)]
    [InlineData(66)]
    [InlineData(75)]
    public void Swing_moves_the_odd_step_of_each_pair_and_keeps_the_even_one_on_the_grid(int swing)
    {
        using var d = WithPattern(Grid(EveryStep), "{\"swing\":" + swing + "}");
        // Short hits, so that every hit starts after silence.
        d.Bank.AssignClipToChannel(DrumHost.FixtureClip("short", 0.5f, 400), 0);
        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay();
        d.Host.Run(4.3);
        var onsets = probe.Onsets().Select(o => o.frame).ToList();
        // 120 BPM: a step is 0.25 s, a pair 0.5 s; the odd step sounds swing % into its pair.
        var expected = Enumerable.Range(0, 17)
            .Select(k => AudioProbe.FrameOf(t + (k / 2) * 0.5 + (k % 2) * swing / 100.0 * 2 * 0.25, Rate)).ToList();
        Assert.Equal(expected, onsets.Take(17));
        // The shared step-time calculation gives the same times.
        Assert.Equal(expected, Enumerable.Range(0, 17).Select(k => AudioProbe.FrameOf(StepTiming.StepTime(t, k, 0.25, swing), Rate)));
    }

    [Fact]
    public void A_swing_change_while_playing_keeps_the_waiting_step_and_holds_from_the_next_pair()
    {
        using var d = WithPattern(Grid(EveryStep));
        d.Bank.AssignClipToChannel(DrumHost.FixtureClip("short", 0.5f, 400), 0);
        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay();
        d.Host.Run(0.1); // slot 1 waits at t + 0.25
        for (int i = 0; i < 10; i++) d.Tap("ButtonSwingUp");
        Assert.Equal(60, d.Groove.Swing);
        Assert.Equal("60%", d.HintOf("MixSwingField"));
        Assert.Equal("{\"swing\":60,\"metronome\":false}", d.Pref("grooveState"));
        d.Host.Run(1.0);
        var onsets = probe.Onsets().Select(o => o.frame).Take(4).ToList();
        Assert.Equal(new[] { t, t + 0.25, t + 0.5, t + 0.5 + 0.3 }.Select(x => AudioProbe.FrameOf(x, Rate)), onsets);
    }

    [Theory]
    [InlineData(52, 10, "down", 50)]
    [InlineData(74, 3, "up", 75)]
    [InlineData(50, 1, "up", 51)]
    public void The_swing_buttons_step_by_1_within_50_to_75(int from, int presses, string direction, int to)
    {
        using var d = new DrumHost();
        d.SetPref("grooveState", "{\"swing\":" + from + "}");
        d.Start();
        d.Tap("ButtonMix");
        for (int i = 0; i < presses; i++) d.Tap(direction == "up" ? "ButtonSwingUp" : "ButtonSwingDown");
        Assert.Equal(to, d.Groove.Swing);
        Assert.Equal(to + "%", d.HintOf("MixSwingField"));
        Assert.Equal("{\"swing\":" + to + ",\"metronome\":false}", d.Pref("grooveState"));
    }

    [Fact]
    public void The_metronome_clicks_every_beat_on_the_straight_grid_with_an_accent_every_bar()
    {
        // Swing is on, and a silent pattern: what sounds is the metronome alone.
        using var d = WithPattern(Grid(), "{\"swing\":70,\"metronome\":true}");
        Assert.Equal(DrumLook_Accent(), d.Find("ButtonMetronome").Get<Tapjam.Platform.UI.Graphic>()!.Color);
        _ = new AudioProbe(d.Host);
        double t = d.PressPlay();
        d.Host.Run(4.2);
        var rec = d.Host.Recorded;
        // A beat is two steps (0.5 s at 120 BPM).
        var onsets = ClickOnsets(d);
        var beats = Enumerable.Range(0, 9).Select(k => AudioProbe.FrameOf(t + k * 0.5, Rate)).ToList();
        Assert.Equal(beats, onsets.Take(9));
        // Accented on the first beat of each bar of four: beats 0, 4 and 8 are louder than the rest.
        long start = d.Engine.Audio.Mixer.FramesRendered - rec.Count / 2;
        float Peak(long frame)
        {
            float p = 0;
            for (long i = frame - start; i < frame - start + Rate / 50; i++) p = Math.Max(p, Math.Abs(rec[(int)i * 2]));
            return p;
        }
        var peaks = beats.Select(Peak).ToList();
        float quiet = peaks.Where((_, k) => k % 4 != 0).Max(), loud = peaks.Where((_, k) => k % 4 == 0).Min();
        Assert.True(loud > 1.3f * quiet, string.Join(", ", peaks));
        // Quiet beside the pads: the fixture pads peak at 1/16..1/2, a real drum near 1.
        Assert.InRange(loud, 0.05f, 0.3f);
    }

    static Tapjam.Platform.Rendering.Color32 DrumLook_Accent() => Tapjam.DrumUi.DrumLook.Accent;

    [Fact]
    public void The_metronome_button_switches_it_and_stores_the_setting_and_a_pause_stops_the_clicks()
    {
        using var d = WithPattern(Grid());
        Assert.False(d.Groove.Metronome);
        d.Tap("ButtonMetronome");
        Assert.True(d.Groove.Metronome);
        Assert.Equal("{\"swing\":50,\"metronome\":true}", d.Pref("grooveState"));
        _ = new AudioProbe(d.Host);
        d.PressPlay();
        d.Host.Run(0.4);
        Assert.Single(ClickOnsets(d));
        d.Tap("ButtonMetronome");
        Assert.Equal("{\"swing\":50,\"metronome\":false}", d.Pref("grooveState"));
        d.Host.Run(1.5);
        Assert.Single(ClickOnsets(d));
        d.Tap("ButtonMetronome");
        d.Host.Run(0.6);
        int clicks = ClickOnsets(d).Count;
        Assert.InRange(clicks, 2, 3);
        d.Tap("ButtonPlay"); // pause
        d.Host.Run(1.5);
        Assert.Equal(clicks, ClickOnsets(d).Count);
    }

    /// <summary>Where sound begins after at least 5 ms of silence, in absolute output frames: a click's tone crosses zero inside it.</summary>
    static List<long> ClickOnsets(DrumHost d)
    {
        var rec = d.Host.Recorded;
        long start = d.Engine.Audio.Mixer.FramesRendered - rec.Count / 2;
        var list = new List<long>();
        int quiet = Rate / 200;
        for (int i = 0; i < rec.Count / 2; i++)
        {
            if (Math.Abs(rec[i * 2]) < 1e-7f) { quiet++; continue; }
            if (quiet >= Rate / 200) list.Add(start + i);
            quiet = 0;
        }
        return list;
    }

    /// <summary>Hostile "grooveState" texts: what the screen starts with, and whether the reader says so (once).</summary>
    public static TheoryData<string, int, bool, int> StoredGrooves => new()
    {
        { "", 50, false, 0 },
        { "{}", 50, false, 0 },
        { "{\"swing\":66}", 66, false, 0 },
        { "{\"swing\":66,\"metronome\":true}", 66, true, 0 },
        { "{\"metronome\":true}", 50, true, 0 },
        { "{\"swing\":80}", 75, false, 0 },
        { "{\"swing\":10}", 50, false, 0 },
        { "{\"swing\":-70}", 50, false, 0 },
        { "{\"swing\":62.5}", 62, false, 0 },
        { "{\"swing\":63.5}", 64, false, 0 },
        { "{\"swing\":\"58\"}", 58, false, 0 },
        // Numbers are read as the numbers they are, exponents and long ones included.
        { "{\"swing\":99999999999999999999}", 75, false, 0 },
        { "{\"swing\":1e3}", 75, false, 0 },
        { "{\"swing\":6e1}", 60, false, 0 },
        { "{\"swing\":6.5E1}", 65, false, 0 },
        { "{\"swing\":60,\"swing\":70}", 70, false, 0 },
        { "{\"swing\":70,\"metronome\":true} and more", 70, true, 0 },
        { "{\"swing\":\"lots\"}", 50, false, 1 },
        { "{\"swing\":null}", 50, false, 1 },
        { "{\"swing\":true}", 50, false, 1 },
        { "{\"swing\":[60]}", 50, false, 1 },
        { "{\"swing\":{\"value\":60}}", 50, false, 1 },
        { "{\"metronome\":\"yes\"}", 50, false, 1 },
        { "{\"metronome\":1}", 50, false, 1 },
        { "{\"swing\":\"x\",\"metronome\":\"y\"}", 50, false, 1 },
        { "{\"swing\":61,\"metronome\":null}", 61, false, 1 },
        { "[66]", 50, false, 1 },
        { "66", 50, false, 1 },
        { "null", 50, false, 1 },
        { "\"swing\"", 50, false, 1 },
        { "{\"swing\":66", 50, false, 1 },
        { "\u0000\u00ff{", 50, false, 1 },
    };

    [Theory, MemberData(nameof(StoredGrooves))]
    public void The_stored_groove_is_read_leniently(string stored, int swing, bool metronome, int logLines)
    {
        using var d = new DrumHost();
        d.SetPref("grooveState", stored);
        d.Start();
        Assert.Equal(swing, d.Groove.Swing);
        Assert.Equal(metronome, d.Groove.Metronome);
        Assert.Equal(swing + "%", d.HintOf("MixSwingField"));
        Assert.Equal(logLines, d.Log.Count(l => l.StartsWith("grooveState: ", StringComparison.Ordinal)));
        // Reading stores nothing: the text stays as it was until the user changes a setting.
        Assert.Equal(stored, d.Pref("grooveState"));
    }

    [Theory]
    [InlineData(new[] { 0.0, 0.5, 1.0 }, 120)]
    [InlineData(new[] { 0.0, 0.5, 1.0, 1.5, 2.0, 2.5 }, 120)]
    [InlineData(new[] { 0.0, 0.4, 0.8, 1.2 }, 150)]
    [InlineData(new[] { 0.0, 0.6 }, -1)]
    [InlineData(new[] { 0.0, 0.25, 0.5 }, 240)]   // 240 is the top
    [InlineData(new[] { 0.0, 0.2, 0.4 }, 240)]    // 300 held to 240
    [InlineData(new[] { 0.0, 1.5, 3.0 }, 60)]     // 40 held to 60
    [InlineData(new[] { 0.0, 0.5, 3.0, 3.5 }, -1)] // a pause of over 2 s starts over: two taps only
    [InlineData(new[] { 0.0, 0.5, 3.0, 3.5, 4.0 }, 120)]
    // The mean of the last four intervals: the first, slow ones are forgotten.
    [InlineData(new[] { 0.0, 1.0, 2.0, 2.5, 3.0, 3.5, 4.0 }, 120)]
    [InlineData(new[] { 0.0, 0.5, 1.0, 1.6, 2.2 }, 109)]    // 60 / 0.55 = 109.09
    public void Tap_tempo_takes_the_mean_of_the_last_four_intervals(double[] taps, int expected)
    {
        var tap = new TapTempo();
        int? bpm = null;
        foreach (var t in taps) bpm = tap.Tap(100 + t) ?? bpm;
        if (expected < 0) Assert.Null(bpm);
        else Assert.Equal(expected, Math.Clamp(bpm!.Value, 60, 240));
    }

    [Fact]
    public void Tapping_the_tempo_number_in_time_sets_the_tempo_and_the_buttons_keep_steps_of_5()
    {
        using var d = WithPattern(Grid(), play: "{\"tempo\":90}");
        for (int i = 0; i < 4; i++)
        {
            d.Tap("MixTempoField");
            if (i < 2) Assert.Equal(90, d.Playback.Tempo); // two taps say nothing yet
            d.Host.Run(0.5 - 2 / 60.0); // the tap itself took two frames
        }
        Assert.Equal(120, d.Playback.Tempo);
        Assert.Equal("120", d.HintOf("MixTempoField"));
        Assert.Equal("{\"tempo\":120}", d.Pref("playState"));
        d.Tap("ButtonTempoUp");
        Assert.Equal(125, d.Playback.Tempo);
        d.Tap("ButtonTempoDown");
        d.Tap("ButtonTempoDown");
        Assert.Equal(115, d.Playback.Tempo);
    }
}
