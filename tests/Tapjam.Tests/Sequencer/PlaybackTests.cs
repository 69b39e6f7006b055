/*
 * Checks the step sequencer's timing and its stored tempo on the drum scene, run by a headless
 * DrumHost whose time moves only as the tests step it. A test seeds a grid, presses play and runs
 * the host for a set time or frame by frame. The onsets an AudioProbe recorded are then compared
 * with sample frames counted from the time PressPlay returns. Playback's counters are read beside
 * the sound: totalBeats is the last step played, -1 after a rewind, and nextBeatTime is when the
 * waiting step is due. The tempo tests read the field on the Mix panel and the "playState" text
 * instead.
 */
using System.Globalization;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Tests.Drum;

namespace Tapjam.Tests.Sequencer;

/// <summary>
/// A step lasts 30 / tempo seconds: 0.25 s at the default of 120, 0.24 s at 125 and 0.125 s at 240.
/// A pass of 16 slots at 120 therefore takes 4 s.
/// </summary>
public class PlaybackTests
{
    const int Rate = DrumHost.Rate;

    /// <summary>
    /// Without a play text the tempo is the default 120, which the times in these tests count on.
    /// </summary>
    static DrumHost WithPattern(string grid, string? play = null) => DrumHost.WithMixOpen(("gridState", grid), ("playState", play));

    static string Row(params int[] slots) => DrumHost.Row(slots);

    /// <summary>
    /// Adds no empty rows: a test may store fewer than eight, and the channels without a row are
    /// expected to stay silent.
    /// </summary>
    static string Pattern(params string[] rows) => "[" + string.Join(",", rows) + "]";

    [Fact]
    public void First_play_schedules_every_step_on_the_grid_laid_down_at_play()
    {
        using var d = WithPattern(Pattern(Row(0, 1, 15)));
        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay();
        // Runs just past one pass, so slot 0 must sound a second time at t + 4.0, exactly one step
        // after slot 15 at t + 3.75.
        d.Host.Run(4.1);
        var onsets = probe.Onsets().Select(o => o.frame).ToList();
        var expected = new[] { t, t + 0.25, t + 3.75, t + 4.0 }.Select(x => AudioProbe.FrameOf(x, Rate)).ToList();
        Assert.Equal(expected, onsets);
    }

    [Fact]
    public void Stop_resumes_with_the_next_step_and_rewind_starts_again_at_slot_0()
    {
        using var d = WithPattern(Pattern(Row(0, 6), Row(), Row(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15)));
        d.PressPlay();
        // Slot 5 is due at 1.25 s and slot 6 at 1.5 s, so the pause falls between them.
        d.Host.Run(1.3); // slots 0..5 played
        Assert.Equal(5, d.Playback.totalBeats);
        d.Tap("ButtonPlay"); // pause
        Assert.False(d.Playback.playing);
        d.Host.Run(1.0);
        Assert.Equal(5, d.Playback.totalBeats);

        // Made after the pause, so its first onset belongs to the resumed playback and not to
        // slots 0 to 5.
        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay();
        Assert.Equal(6, d.Playback.totalBeats);
        d.Host.Run(0.1);
        // Slot 6 has channels 0 and 2: both start at once, on the sample of the play press.
        var first = probe.Onsets()[0];
        Assert.Equal(AudioProbe.FrameOf(t, Rate), first.frame);
        // Two channels that start on the same sample make one onset whose level is the sum of
        // theirs; a lag between them would show as a lower first level.
        Assert.Equal(DrumHost.ChannelLevel(0) + DrumHost.ChannelLevel(2), first.level, 4);

        d.Tap("ButtonRewind");
        Assert.False(d.Playback.playing);
        Assert.Equal(-1, d.Playback.totalBeats);
        d.PressPlay();
        Assert.Equal(0, d.Playback.totalBeats);
    }

    [Fact]
    public void Play_while_playing_restarts_the_timing_from_now_and_goes_on_with_the_next_step()
    {
        using var d = WithPattern(Pattern(Row(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15)));
        d.PressPlay();
        d.Host.Run(0.6); // slots 0..2 played, slot 3 waits at t + 0.75
        Assert.Equal(2, d.Playback.totalBeats);
        var probe = new AudioProbe(d.Host);
        double now = d.Engine.Audio.Clock;
        // Called directly because the button would pause while playing.
        d.Playback.Play();
        Assert.True(d.Playback.playing);
        Assert.Equal(now, d.Playback.nextBeatTime);
        d.Host.Run(0.3);
        // Slot 3 sounds at once in the next frame (its time has passed by then), slot 4 on the new grid
        // laid down at the call, one step after it.
        Assert.Equal(4, d.Playback.totalBeats);
        var onsets = probe.Onsets().Select(o => o.frame).ToList();
        Assert.Equal(2, onsets.Count);
        Assert.InRange(onsets[0], AudioProbe.FrameOf(now, Rate), AudioProbe.FrameOf(now + 1 / 60.0, Rate));
        // Counted from the call and not from when slot 3 was heard, so the frame that slot 3 had
        // to wait for does not shift the new grid.
        Assert.Equal(AudioProbe.FrameOf(now + 0.25, Rate), onsets[1]);
    }

    [Fact]
    public void A_grid_wider_than_16_slots_has_no_tiles_past_slot_15_and_plays_those_steps_silent()
    {
        // The width has to be set before Start, while the grid is not yet built.
        using var d = new DrumHost(tweak: s => s.FindFirst<Tapjam.Sequencer.TileManager>()!.nSlots = 20);
        d.SetPref("gridState", Pattern("\"11111111111111111111\""));
        d.Start();
        d.Tap("ButtonMix");
        Assert.Null(d.Grid.Tiles[0, 16]);
        Assert.True(d.Grid.tileStates[0, 19]);
        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay();
        d.Host.Run(5.2); // one loop of 20 steps, then slot 0 again
        Assert.Equal(20, d.Playback.Slots);
        var onsets = probe.Onsets().Select(o => o.frame).ToList();
        // Slots 16 to 19 are lit but have no tile and make no sound, yet they still take their
        // time: the 17th onset is step 20, slot 0 of the second pass, at t + 5.0.
        Assert.Equal(Enumerable.Range(0, 16).Append(20).Select(k => AudioProbe.FrameOf(t + k * 0.25, Rate)), onsets);
        // Leaves the Mix panel and opens it again, since showing the grid anew must also cope with
        // the slots that have no tile.
        d.Tap("ButtonSample");
        d.Tap("ButtonMix");
        Assert.DoesNotContain(d.Log, l => l.Contains("Exception"));
    }

    /// <summary>
    /// Numbers are rounded, halves to the even neighbour (99.5 and 100.5 both give 100), then held
    /// within 60 to 240. Numeric text such as "135" counts as a number. True, null and 1e3 end at
    /// the lower bound of 60, while a missing tempo, a word, a list or unreadable JSON gives the
    /// default 120.
    /// </summary>
    public static TheoryData<string?, int, string> StoredTempos => new()
    {
        { null, 120, "{\"tempo\":120}" },
        { "", 120, "{\"tempo\":120}" },
        { "{}", 120, "{\"tempo\":120}" },
        { "{\"tempo\":300}", 240, "{\"tempo\":240}" },
        { "{\"tempo\":59}", 60, "{\"tempo\":60}" },
        { "{\"tempo\":99.5}", 100, "{\"tempo\":100}" },
        { "{\"tempo\":100.5}", 100, "{\"tempo\":100}" },
        { "{\"tempo\":\"135\"}", 135, "{\"tempo\":135}" },
        { "{\"tempo\":true}", 60, "{\"tempo\":60}" },
        { "{\"tempo\":null}", 60, "{\"tempo\":60}" },
        { "{\"tempo\":\"fast\"}", 120, "{\"tempo\":120}" },
        { "{\"tempo\":[1]}", 120, "{\"tempo\":120}" },
        { "[120]", 120, "{\"tempo\":120}" },
        { "{\"tempo\":1e3}", 60, "{\"tempo\":60}" },
        { "{\"tempo\":9999999999999}", 240, "{\"tempo\":240}" },
        { "{\"tempo\":150", 120, "{\"tempo\":120}" },
    };

    [Theory, MemberData(nameof(StoredTempos))]
    public void The_stored_tempo_is_read_clamped_shown_and_stored_again(string? stored, int tempo, string rewritten)
    {
        using var d = new DrumHost();
        // Null means that nothing was ever stored, which is a different case from the empty text.
        if (stored is not null) d.SetPref("playState", stored);
        d.Start();
        Assert.Equal(tempo, d.Playback.Tempo);
        Assert.Equal(30.0 / tempo, d.Playback.beatDur);
        Assert.Equal(tempo.ToString(CultureInfo.InvariantCulture), d.HintOf("MixTempoField"));
        // Nothing has been pressed yet: starting the scene is enough to store the corrected tempo.
        Assert.Equal(rewritten, d.Pref("playState"));
    }

    [Theory]
    [InlineData(240, 1, 240)]
    [InlineData(235, 1, 240)]
    [InlineData(62, -1, 60)]
    [InlineData(60, -1, 60)]
    [InlineData(120, 1, 125)]
    [InlineData(120, -1, 115)]
    public void Tempo_buttons_change_by_5_within_60_to_240(int from, int direction, int to)
    {
        using var d = new DrumHost().Start();
        d.Playback.TempoSet(from);
        // Overwrites what is stored, so the text found at the end can only come from the button
        // press, even at 240 or 60 where the tempo does not move.
        d.Engine.Prefs.SetString("playState", "x");
        d.Tap("ButtonMix");
        d.Tap(direction > 0 ? "ButtonTempoUp" : "ButtonTempoDown");
        Assert.Equal(to, d.Playback.Tempo);
        Assert.Equal(to.ToString(CultureInfo.InvariantCulture), d.HintOf("MixTempoField"));
        // Every press stores the document, also when the tempo stays.
        Assert.Equal("{\"tempo\":" + to + "}", d.Pref("playState"));
    }

    [Fact]
    public void A_step_with_no_tile_on_moves_the_playhead_and_stops_no_voice()
    {
        using var d = WithPattern(Pattern(Row(0)));
        // A channel whose tiles are all off keeps ringing.
        d.Bank.AssignClipToChannel(DrumHost.FixtureClip("long", 0.5f, DrumHost.Rate * 5), 3);
        // The clip lasts 5 s and the run only a quarter of a second, so it falls silent early only
        // if a step stops it.
        d.Bank.PlaySample(3, d.Engine.Audio.Clock);
        d.PressPlay();
        double next = d.Playback.nextBeatTime;
        d.Host.Run(0.25);
        Assert.Equal(1, d.Playback.totalBeats);
        // The due time moves on by one full step although slot 1 has nothing to play.
        Assert.Equal(next + 0.25, d.Playback.nextBeatTime, 9);
        Assert.Equal(d.Grid.Layout.TileLeft(1), d.Find("LocationBar").Rect.AnchoredPosition.X, 2);
        Assert.True(d.Bank.soundSources[3].IsPlaying);
    }

    [Fact]
    public void After_a_late_frame_overdue_steps_sound_one_per_frame_and_then_fall_back_on_their_grid()
    {
        using var d = WithPattern(Pattern(Row(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15)));
        // Short hits, so that two hits one frame apart are told apart.
        d.Bank.AssignClipToChannel(DrumHost.FixtureClip("short", 0.5f, 200), 0);
        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay(0.005); // slot 0 scheduled at t
        // Slots 1 and 2, due at 0.25 s and 0.5 s, are both overdue when this frame ends at t +
        // 0.605; slot 3 is still ahead.
        d.Host.Step(0.6);            // one frame 0.6 s late: slot 1 (due at t + 0.25) is overdue
        for (int i = 0; i < 6; i++) d.Host.Step(1 / 60.0);
        d.Host.Run(1.0);
        var onsets = probe.Onsets().Select(o => o.frame).ToList();
        long F(double x) => AudioProbe.FrameOf(x, Rate);
        Assert.Equal(F(t), onsets[0]);
        // Slots 1 and 2 were due while the late frame ran: each starts at once, one frame apart.
        long late = F(t + 0.005 + 0.6);
        Assert.Equal(late, onsets[1]);
        Assert.True(onsets[2] > onsets[1] && onsets[2] < F(t + 0.75));
        // From slot 3 on (due at t + 0.75) the hits are back on the grid.
        Assert.Contains(F(t + 0.75), onsets);
        // Overdue steps do not push the later ones back: due times keep counting from t, not from
        // the late hits.
        Assert.Contains(F(t + 1.0), onsets);
        Assert.Contains(F(t + 1.5), onsets);
    }

    [Fact]
    public void A_tempo_change_while_playing_keeps_the_waiting_step_and_spaces_the_next_by_the_new_length()
    {
        using var d = WithPattern(Pattern(Row(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15)));
        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay();
        d.Host.Run(0.05);
        double waiting = d.Playback.nextBeatTime;
        Assert.Equal(t + 0.25, waiting, 9);
        d.Tap("ButtonTempoUp");
        Assert.Equal(125, d.Playback.Tempo);
        d.Host.Run(0.6);
        var onsets = probe.Onsets().Select(o => o.frame).ToList();
        // Slot 1 keeps the time it was given at 120 BPM. Slot 2 follows 30 / 125 = 0.24 s later,
        // at t + 0.49.
        Assert.Equal(new[] { t, t + 0.25, t + 0.25 + 0.24 }.Select(x => AudioProbe.FrameOf(x, Rate)), onsets.Take(3));
    }

    [Fact]
    public void Hits_begin_on_their_exact_sample_whatever_the_frame_times()
    {
        // Eight channels, each on its own steps, at 240 BPM; frames of 1 to 45 ms at random.
        var rows = Enumerable.Range(0, 8).Select(c => Row(c, c + 8)).ToArray();
        // Row c lights slots c and c + 8, so each slot has exactly one channel and onset k must
        // carry the level of channel k % 8.
        using var d = WithPattern(Pattern(rows), "{\"tempo\":240}");
        var rnd = new Random(42);
        // Uneven frames before the press put the start at an arbitrary point of the clock instead
        // of a round one.
        for (int i = 0; i < 10; i++) d.Host.Step(0.001 + rnd.NextDouble() * 0.044);
        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay(0.001 + rnd.NextDouble() * 0.044);
        double end = d.Engine.Time.Now + 20;
        while (d.Engine.Time.Now < end) d.Host.Step(0.001 + rnd.NextDouble() * 0.044);

        var onsets = probe.Onsets();
        // 19.5 / 0.125 gives 156 steps, less than the 160 that fit in 20 s, and two more may be
        // missing at the end.
        int steps = (int)(19.5 / 0.125);
        Assert.True(onsets.Count >= steps - 2);
        for (int k = 0; k < onsets.Count; k++)
        {
            // Each time is worked out from t and not from the hit before it, so even a small drift
            // would add up and show in the later hits.
            Assert.Equal(AudioProbe.FrameOf(t + k * 0.125, Rate), onsets[k].frame);
            Assert.Equal(DrumHost.ChannelLevel(k % 8), onsets[k].level, 4);
        }
    }
}
