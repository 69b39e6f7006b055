/*
 * Covers MusicPlayer, which plays the Voice on its object, and Ui, which ties a slider and a
 * start/stop control to that player. Both register themselves in a static instance that outlives a
 * host, so each test builds a fresh pair through Player and the latest one started is in force.
 * Tests call the player or the Ui handlers directly, step the host where a reaction takes a frame,
 * and read the result from the voice or slider. One test goes through real tap input in scene 4
 * instead.
 */
using Tapjam.Platform.UI;
using Tapjam.Tests.Support;
using Tapjam.Visual;
using static Tapjam.Tests.Visual.VisualFixture;

namespace Tapjam.Tests.Visual;

public class PlayerTests
{
    sealed class Rig
    {
        public Platform.Hosting.HeadlessHost Host = null!;
        public MusicPlayer Player = null!;
        public Voice Voice = null!;
        public Ui Ui = null!;
        public Slider Slider = null!;
    }

    /// <summary>A player on a 200-second clip with its slider and control. The clip is silent: only times matter.</summary>
    static Rig Player(double seconds = 200, bool withVoice = true)
    {
        var rig = new Rig();
        rig.Host = Host(s =>
        {
            var o = s.CreateObject("Player");
            // Without a voice, rig.Voice stays null, so such a test may only go through the player
            // and the Ui.
            if (withVoice)
            {
                rig.Voice = o.Add<Voice>();
                // At 1000 frames a second a frame is a millisecond, so 200 seconds take 200,000
                // frames and times convert easily.
                rig.Voice.Clip = Clip.Create("long", (int)(seconds * 1000), 1, 1000, false);
            }
            rig.Player = o.Add<MusicPlayer>();
            var ui = s.CreateObject("Ui");
            rig.Ui = ui.Add<Ui>();
            rig.Slider = ui.Add<Slider>();
            rig.Ui.slider = rig.Slider;
        });
        return rig;
    }

    [Fact]
    public void The_started_player_and_ui_are_the_registered_ones()
    {
        var first = Player();
        using var a = first.Host;
        Assert.Same(first.Player, MusicPlayer.instance);
        Assert.Same(first.Ui, Ui.instance);
        // The first host is still alive here, so the second pair has to replace a registered one,
        // not fill an empty place.
        var second = Player();
        using var b = second.Host;
        Assert.Same(second.Player, MusicPlayer.instance);
        Assert.Same(second.Ui, Ui.instance);
    }

    [Theory]
    [InlineData(50.0, 0.25f)]
    [InlineData(0.0, 0f)]
    [InlineData(199.99, 0.99995f)]
    public void Position_is_the_time_over_the_clip_length(double time, float expected)
    {
        var rig = Player();
        using var owner = rig.Host;
        rig.Voice.Time = time;
        Assert.Equal(expected, rig.Player.GetMusicPosition(), 5);
    }

    [Theory]
    [InlineData(1f, 199.9)]
    [InlineData(0.5f, 99.95)]
    [InlineData(0f, 0.0)]
    public void Seeking_by_offset_stops_a_tenth_of_a_second_short_of_the_end(float offset, double seconds)
    {
        var rig = Player();
        using var owner = rig.Host;
        rig.Player.SetMusicPositionByOffset(offset);
        Assert.Equal(seconds, rig.Voice.Time, 2);
    }

    [Fact]
    public void Moving_the_slider_seeks_and_the_slider_then_follows_the_music()
    {
        var rig = Player();
        using var owner = rig.Host;
        rig.Slider.Value = 0.5f;
        rig.Ui.OnSliderValueChanged(null);
        Assert.Equal(99.95, rig.Voice.Time, 2);
        rig.Host.Step();
        // The slider shows time over the full length, 99.95 / 200 = 0.49975, so it settles
        // slightly below the 0.5 that was set.
        Assert.Equal(0.49975f, rig.Slider.Value, 4);
    }

    [Fact]
    public void Dragging_the_slider_in_the_lab_seeks_the_song()
    {
        using var host = TapjamHeadless.Create();
        host.LoadScene(4);
        var voice = host.Scene!.Find("PlayerPlate")!.Get<Voice>()!;
        Assert.NotNull(voice.Clip);   // the lab plays the first built-in song
        var track = host.Scene.Find("Slider")!.Rect.ScreenRect;
        // The tap lands three quarters along the track. The check below accepts 0.7 to 0.8, since
        // the seek need not match the track's width exactly.
        host.TapAt(new System.Numerics.Vector2(track.X + track.Width * 0.75f, track.Y + track.Height / 2));
        var sl = host.Scene.Find("Slider")!.Get<Slider>()!;
        Assert.True(voice.Time / voice.Clip.Length is > 0.7 and < 0.8, $"t {voice.Time} len {voice.Clip.Length} slider {sl.Value} rect {track} ready {voice.Clip.IsReady}");
    }

    [Fact]
    public void The_control_starts_a_stopped_player_and_stops_a_playing_one()
    {
        var rig = Player();
        using var owner = rig.Host;
        Assert.False(rig.Player.IsPlaying());
        rig.Ui.OnClickStartStop(null);
        Assert.True(rig.Voice.IsPlaying);
        // Playback time moves only as the host steps; without these frames the position could
        // still be zero.
        rig.Host.Steps(30);
        Assert.True(rig.Player.GetMusicPosition() > 0);
        rig.Ui.OnClickStartStop(null);
        Assert.False(rig.Voice.IsPlaying);
        // Stopping also rewinds: the position is back at zero, not held where the music was.
        Assert.Equal(0f, rig.Player.GetMusicPosition());
    }

    [Fact]
    public void A_song_still_being_made_starts_once_it_is_ready_unless_stopped_first()
    {
        var rig = Player();
        using var owner = rig.Host;
        // A pending clip has its length, here 10 seconds, before its samples are ready.
        var pending = Clip.CreatePending("song", 10_000, 1, 1000);
        rig.Voice.Clip = pending;
        rig.Player.StartPlay();
        rig.Host.Steps(3);
        // StartPlay on an unready clip is remembered, not dropped: the voice stays silent now and
        // starts after MarkReady with no second call.
        Assert.False(rig.Voice.IsPlaying);
        pending.MarkReady();
        rig.Host.Steps(2);
        Assert.True(rig.Voice.IsPlaying);

        var other = Clip.CreatePending("other", 10_000, 1, 1000);
        rig.Voice.Clip = other;
        rig.Player.StartPlay();
        // Stopping must cancel the remembered start, or the song would begin by itself once it
        // became ready.
        rig.Player.StopPlay();
        other.MarkReady();
        rig.Host.Steps(2);
        Assert.False(rig.Voice.IsPlaying);
    }

    [Fact]
    public void A_player_without_a_voice_is_not_playing_and_the_ui_leaves_a_destroyed_player_alone()
    {
        var rig = Player(withVoice: false);
        using var owner = rig.Host;
        Assert.False(rig.Player.IsPlaying());
        Assert.Equal(0f, rig.Player.GetMusicPosition());
        rig.Ui.OnClickStartStop(null); // nothing to play, nothing thrown

        // Set without notifying, so no seek is triggered. A Ui still following the player would
        // move the slider away from 0.3 in the next step.
        rig.Slider.SetValueWithoutNotify(0.3f);
        rig.Player.Object.Destroy();
        rig.Host.Step();
        Assert.Equal(0.3f, rig.Slider.Value);
        Assert.DoesNotContain(rig.Host.Log.Lines, l => l.Contains("Exception"));
    }
}
