/*
 * Tests playback control: choosing, pausing, stopping and seeking, the end of a song, the keys,
 * and several players in one scene. Each test runs a PlayerScene in a PlayerHost, calls the player
 * or sends keys, and compares the player's fields and texts with p.Voice, the audio source it
 * steers. Calls on the primary are checked at once, whereas keys, a secondary's mirroring, the end
 * of a song and a clip that turns ready late need a stepped frame. MusicGlowTests uses the same
 * set-up for the glow that follows the sound level.
 */
using Tapjam.Platform.Input;
using Tapjam.Songs;

namespace Tapjam.Tests.Songs;

public class TransportTests
{
    /// <summary>
    /// The seed decides which song the player opens with, so tests that need a certain song call
    /// ChangeSong first.
    /// </summary>
    static PlayerScene Songs(int n, double seconds = 200, int seed = 1)
    {
        var s = new PlayerScene { Seed = seed };
        for (int i = 0; i < n; i++) s.Add("Artist" + i, "Song" + i, seconds);
        return s;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_first_song_is_never_the_last_one(int n)
    {
        var seen = new HashSet<int>();
        // The seeds are fixed, so each run sees the same choices. For five songs, positions 0 to 3
        // must all turn up and 4 must not; a single song has to be allowed although it is also the
        // last.
        for (int seed = 0; seed < 40; seed++)
        {
            using var p = new PlayerHost(Songs(n, 10, seed));
            seen.Add(p.Primary.actualPos);
            Assert.True(p.Primary.playing);
            Assert.Same(p.Primary.songs[p.Primary.actualPos].songClip, p.Voice.Clip);
        }
        var expected = n == 1 ? new[] { 0 } : Enumerable.Range(0, n - 1).ToArray();
        Assert.Equal(expected, seen.Order());
    }

    [Fact]
    public void Next_and_previous_wrap_around_in_song_order()
    {
        using var p = new PlayerHost(Songs(3));
        var player = p.Primary;
        // Starts from the last song, so one step forward must wrap to 0 and one step back must
        // return to 2.
        player.ChangeSong(2);
        player.NextSong();
        Assert.Equal(0, player.actualPos);
        Assert.Equal("Artist0 - Song0", player.songName.Text);
        player.PreviousSong();
        Assert.Equal(2, player.actualPos);
        Assert.Same(player.songs[2], player.actualSong);
        Assert.Same(player.songs[2].songClip, p.Voice.Clip);
        Assert.True(player.playing && p.Voice.IsPlaying);
        Assert.True(p.RowOf(2).marked);
        Assert.Equal(1, p.Marked);
    }

    [Fact]
    public void With_one_song_next_and_previous_restart_it()
    {
        using var p = new PlayerHost(Songs(1));
        p.Host.Run(2, 0.25);
        // The voice must be well into the song first, or a restart could not be told from no
        // change.
        Assert.True(p.Voice.Time > 1.5);
        p.Primary.NextSong();
        Assert.Equal(0, p.Primary.actualPos);
        Assert.True(p.Voice.Time < 0.1);
        p.Host.Run(1, 0.25);
        p.Primary.PreviousSong();
        Assert.True(p.Voice.Time < 0.1 && p.Primary.playing);
    }

    [Fact]
    public void Stop_rewinds_and_resets_the_display_and_play_starts_from_the_beginning()
    {
        using var p = new PlayerHost(Songs(2));
        var player = p.Primary;
        p.Host.Run(3, 0.25);
        // Moved by hand without a seek, so the check for 0 below shows that the stop itself resets
        // the slider.
        player.sliderBar.Value = 0.3f;

        player.StopSong();

        Assert.Equal("0:00", player.actualTime.Text);
        Assert.Equal(0, player.playerBar.FillAmount);
        Assert.Equal(0, player.sliderBar.Value);
        Assert.Equal(0, player.amount);
        Assert.Same(PlayerScene.PlaySprite, player.playPauseButton.Picture);
        Assert.False(player.playing || player.active || p.Voice.IsPlaying);
        // A stop writes this line to the log, and the key tests further down count such lines to
        // tell a stop from a pause.
        Assert.Equal("Stop", p.Host.Log.LastLine);

        player.PlayOrPauseSong();
        Assert.True(p.Voice.IsPlaying);
        Assert.True(p.Voice.Time < 0.05);
        Assert.Same(PlayerScene.PauseSprite, player.playPauseButton.Picture);
    }

    [Fact]
    public void Pausing_at_83_seconds_resumes_there()
    {
        using var p = new PlayerHost(Songs(2));
        p.Host.Run(83, 0.25);
        p.Primary.PlayOrPauseSong();
        Assert.False(p.Primary.playing || p.Voice.IsPlaying);
        Assert.Same(PlayerScene.PlaySprite, p.Primary.playPauseButton.Picture);
        // Read after the pause. Five more seconds of frames must leave it unchanged, and resuming
        // must go on from it.
        double at = p.Voice.Time;
        Assert.InRange(at, 82.9, 83.1);
        p.Host.Run(5, 0.25);
        Assert.Equal(at, p.Voice.Time, 3);

        p.Primary.PlayOrPauseSong();
        Assert.InRange(p.Voice.Time, at - 0.01, at + 0.01);
        p.Host.Run(1, 0.25);
        Assert.InRange(p.Voice.Time, at + 0.9, at + 1.1);
        // One second after 83 is 84 seconds, shown as 1:24.
        Assert.Equal("1:24", p.Primary.actualTime.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_seek_to_half_of_200_seconds_moves_the_voice_to_100_seconds(bool playingBefore)
    {
        using var p = new PlayerHost(Songs(2));
        if (!playingBefore) p.Primary.PlayOrPauseSong();
        p.Primary.sliderBar.Value = 0.5f;
        // Applies the slider's value as a fraction of the clip: 0.5 of 200 s is 100 s, shown as
        // 1:40. It leaves the voice playing or paused, as it was.
        p.Primary.ChangePosition();
        Assert.Equal(100, p.Voice.Time, 2);
        Assert.Equal(0.5f, p.Primary.playerBar.FillAmount);
        Assert.Equal("1:40", p.Primary.actualTime.Text);
        Assert.True(p.Primary.active);
        Assert.Equal(playingBefore, p.Voice.IsPlaying);
        // The frame step follows the voice but never moves the slider.
        p.Host.Run(2, 0.25);
        Assert.Equal(0.5f, p.Primary.sliderBar.Value);
        // Two seconds on, the voice is at 102 of 200, a fill of 0.51; the range allows 101 to 103
        // seconds.
        if (playingBefore) Assert.InRange(p.Primary.playerBar.FillAmount, 0.505f, 0.515f);
    }

    [Fact]
    public void A_seek_without_a_clip_does_nothing()
    {
        // The only song's clip never becomes ready, so the voice has no clip and there is no
        // length to seek in.
        using var p = new PlayerHost(new PlayerScene().AddPending("A", "never", 100));
        p.Primary.sliderBar.Value = 0.5f;
        p.Primary.ChangePosition();
        Assert.Null(p.Voice.Clip);
        Assert.False(p.Primary.active);
    }

    [Fact]
    public void A_3660_second_song_shows_one_minute_total()
    {
        using var p = new PlayerHost(new PlayerScene().Add("Long", "Song", 3660));
        // 3660 seconds are 1 h 1 min, and the display drops the hour.
        Assert.Equal("1:00", p.Primary.totalTime.Text);
    }

    [Fact]
    public void The_end_of_a_song_starts_the_next_and_the_last_wraps_to_the_first()
    {
        using var p = new PlayerHost(new PlayerScene { Seed = 5 }.Add("A", "one", 1.0).Add("B", "two", 1.5).Add("C", "three", 2.0));
        var player = p.Primary;
        player.ChangeSong(1);
        // Song 1 lasts 1.5 s, so after 1.7 s the player is about 0.2 s into song 2. The 2.2 s run
        // below passes that song's 2 s end and lands about 0.4 s into song 0, which lasts 1 s and
        // so is still playing.
        p.Host.Run(1.7);
        Assert.Equal(2, player.actualPos);
        Assert.True(player.playing);
        Assert.Equal("C - three", player.songName.Text);
        p.Host.Run(2.2);
        Assert.Equal(0, player.actualPos);
        Assert.True(p.Voice.IsPlaying);
        Assert.True(p.RowOf(0).marked);
    }

    [Fact]
    public void A_clip_that_never_becomes_ready_keeps_the_player_loading_until_another_song_is_chosen()
    {
        using var p = new PlayerHost(new PlayerScene().AddPending("A", "never", 100).Add("B", "ready", 5).Add("C", "last", 5));
        var player = p.Primary;
        // A ready song comes first so that a real total time is on display. Choosing the pending
        // song then changes the name at once but leaves the total as it was, since that needs a
        // ready clip.
        player.ChangeSong(1);
        string total = player.totalTime.Text;
        player.ChangeSong(0);
        p.Host.Run(2);
        Assert.Equal("A - never", player.songName.Text);
        Assert.Equal(total, player.totalTime.Text);
        Assert.False(player.playing || p.Voice.IsPlaying);

        // Choosing another song ends the wait, and a ready clip starts within the call, without a
        // frame.
        player.NextSong();
        Assert.True(player.playing);
        Assert.Equal("B - ready", player.songName.Text);
    }

    [Fact]
    public void A_clip_that_becomes_ready_later_starts_then()
    {
        var scene = new PlayerScene().AddPending("A", "late", 10).Add("B", "other", 5);
        using var p = new PlayerHost(scene);
        p.Primary.ChangeSong(0);
        p.Host.Steps(3);
        Assert.False(p.Primary.playing);
        // The waiting player notices this on its next frame, so a single step is enough to start
        // the song and fill in its total time.
        scene.Songs[0].clip.MarkReady();
        p.Host.Step();
        Assert.True(p.Primary.playing);
        Assert.Equal("0:10", p.Primary.totalTime.Text);
    }

    [Fact]
    public void Space_and_backspace_in_the_same_frame_only_toggle_once_with_any_number_of_players()
    {
        using var p = new PlayerHost(new PlayerScene { Secondaries = 2 }.Add("A", "one", 50).Add("B", "two", 50));
        Assert.True(p.Primary.playing);
        // Start-up logs a Stop too, so the count is compared with this one and not with zero.
        int stops = p.Host.Log.Lines.Count(l => l == "Stop");
        // Space wins when both keys fall in one frame: the Backspace is dropped, no Stop is logged
        // and the voice keeps its place. Backspace alone, further down, does stop.
        p.Host.KeyDown(Key.Space);
        p.Host.KeyDown(Key.Backspace);
        p.Host.Step();
        Assert.False(p.Primary.playing);
        Assert.Equal(stops, p.Host.Log.Lines.Count(l => l == "Stop"));
        Assert.True(p.Voice.Time > 0.01); // paused, not rewound
        p.Host.KeyDown(Key.Space);
        p.Host.Step();
        Assert.True(p.Primary.playing);
        p.Host.KeyDown(Key.Backspace);
        p.Host.Step();
        Assert.False(p.Primary.playing);
        Assert.Equal("0:00", p.Primary.actualTime.Text);
    }

    [Fact]
    public void Keys_typed_into_the_focused_search_field_do_not_reach_the_transport()
    {
        using var p = new PlayerHost(new PlayerScene().Add("A", "one", 50).Add("B", "two", 50));
        p.Primary.songSelectionPanel.SetActive(true);
        // Links typing to the search, so the rows checked at the end follow the text in the field.
        p.Primary.searchSong.OnValueChanged = _ => p.Primary.SearchSongByName();
        p.Primary.searchSong.Focus();
        p.Host.Type("tw");
        p.Host.Step();
        // The field takes both keys: the space makes "tw " and the Backspace turns it back into
        // "tw". Had they reached the transport, Space would have paused the song and Backspace
        // would have logged a second Stop.
        p.Host.Type(" ");
        p.Host.KeyDown(Key.Space);
        p.Host.Step();
        p.Host.KeyDown(Key.Backspace);
        p.Host.Step();
        Assert.Equal("tw", p.Primary.searchSong.Text);
        Assert.True(p.Primary.playing);
        Assert.Equal(1, p.Host.Log.Lines.Count(l => l == "Stop")); // the start-up's only
        Assert.Equal(new[] { false, true }, p.Primary.songSearchList.Select(r => r.shown));

        // With the focus gone the same key pauses the song, so it was the focus that held it back.
        p.Primary.searchSong.Unfocus();
        p.Host.KeyDown(Key.Space);
        p.Host.Step();
        Assert.False(p.Primary.playing);
    }

    [Fact]
    public void A_secondary_players_controls_act_on_the_primary_and_it_mirrors_the_result()
    {
        using var p = new PlayerHost(new PlayerScene { Secondaries = 1 }.Add("A", "one", 50).Add("B", "two", 60).Add("C", "three", 70));
        var primary = p.Primary;
        var secondary = p.Secondary();
        Assert.True(primary.PrimaryMusicPlayer);
        Assert.False(secondary.PrimaryMusicPlayer);
        Assert.Same(primary, MusicPlayerPiano.instance);
        Assert.Equal(3, primary.songSearchList.Count); // rows built once, by the primary

        // The call acts on the primary at once, but the secondary copies the primary's state only
        // when a frame runs, so the two differ until the step below.
        secondary.PlayOrPauseSong();
        Assert.False(primary.playing);
        Assert.True(secondary.playing); // not mirrored yet
        p.Host.Step();
        Assert.False(secondary.playing);
        Assert.Same(PlayerScene.PlaySprite, secondary.playPauseButton.Picture);

        secondary.ChangeSong(2);
        Assert.Equal(2, primary.actualPos);
        // Counts from the primary's position, 2, and gives 1, although no frame has run since the
        // last call to refresh the secondary's copy.
        secondary.PreviousSong();
        Assert.Equal(1, primary.actualPos);
        p.Host.Run(1, 0.25);
        Assert.Equal("B - two", secondary.songName.Text);
        Assert.Equal(primary.actualTime.Text, secondary.actualTime.Text);
        Assert.Equal("1:00", secondary.totalTime.Text);
        Assert.Equal(primary.playerBar.FillAmount, secondary.playerBar.FillAmount);
        // Both players hold the same list objects, not copies, so what the primary changes in them
        // shows in the secondary too.
        Assert.Same(primary.songs, secondary.songs);
        Assert.Same(primary.songSearchList, secondary.songSearchList);
        Assert.Equal(1, secondary.actualPos);

        secondary.StopSong();
        Assert.False(primary.playing);
        Assert.Equal("0:00", primary.actualTime.Text);

        // The seek is the secondary's own, on the voice it shares with the primary.
        secondary.sliderBar.Value = 0.25f;
        // The shared voice still has "B - two" after the stop, so 0.25 of its 60 s is 15 s. The
        // primary's slider stays at the 0 the stop gave it.
        secondary.ChangePosition();
        Assert.Equal(15, p.Voice.Time, 2);
        Assert.Equal(0f, primary.sliderBar.Value);
    }

    [Fact]
    public void Without_a_voice_the_player_logs_and_disables_itself()
    {
        using var p = new PlayerHost(new PlayerScene { WithVoice = false }.Add("A", "one", 10));
        var player = p.Primary;
        // Set-up ends before the player registers itself as the instance or builds any rows, which
        // is why both are checked as missing below.
        Assert.False(player.Enabled);
        Assert.Null(MusicPlayerPiano.instance);
        Assert.Contains("Assign an Audio Source to the Music Player script", p.Host.Log.Lines);
        Assert.Empty(player.songSearchList);
    }

    [Fact]
    public void A_new_scene_gets_a_new_primary()
    {
        using var p = new PlayerHost(Songs(2));
        var first = p.Primary;
        // Loads the same scene again. The static instance must move on to the new player, and the
        // rows are built anew: two, not four.
        p.Host.LoadScene(0);
        p.Host.Step();
        Assert.NotSame(first, p.Primary);
        Assert.Same(p.Primary, MusicPlayerPiano.instance);
        Assert.Equal(2, p.Primary.songSearchList.Count);
    }
}

public class MusicGlowTests
{
    [Fact]
    public void The_glow_follows_the_level_of_the_playing_song_and_fades_when_it_stops()
    {
        using var p = new PlayerHost(new PlayerScene().Add("A", "tone", 30).Add("B", "two", 30));
        var glow = p.Host.Scene!.Find("Music")!.Get<MusicGlow>()!;
        // The test adds the image itself and hands it to the component, which shows the level
        // through the image's colour.
        glow.glow = p.Host.Scene.Find("Music")!.Add<Platform.UI.Image>();
        p.Host.Run(1);
        Assert.InRange(glow.Level, 0.3f, 1f);
        // Kept from while the song plays, to compare with the colour after the stop.
        var bright = glow.glow.Color;
        p.Primary.StopSong();
        // The level sinks over time, so it gets two seconds to fall below 0.05.
        p.Host.Run(2);
        Assert.InRange(glow.Level, 0f, 0.05f);
        Assert.True(glow.glow.Color.A < bright.A);
    }
}
