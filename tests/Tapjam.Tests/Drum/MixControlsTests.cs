/*
 * Exercises the drum screen's mixing controls by tapping and dragging them in a DrumHost, then
 * checks the outcome in the label texts and colours, the mix state, the stored documents and the
 * rendered sound. Sound is captured by an AudioProbe, created before the sound it is to measure.
 * The Clear and Reset tests depend on elapsed time, which Host.Run moves on: a first tap opens a
 * question that lapses after 3 s, and only a second tap within that time acts. Tests that need
 * stored values place them before the screen starts, because they are read at the start.
 */
using System.Numerics;
using Tapjam.DrumUi;
using Tapjam.Platform.UI;

namespace Tapjam.Tests.Drum;

/// <summary>The Mix panel's row mute and volume, Clear, and the two-tap Reset, through real hit testing.</summary>
public class MixControlsTests
{
    const int Rate = DrumHost.Rate;

    static string Row(params int[] slots) => DrumHost.Row(slots);

    /// <summary>
    /// A document passed as null stays unset, which lets a test see that channelState does not
    /// exist until something stores it.
    /// </summary>
    static DrumHost Mix(string? grid = null, string? channels = null) => DrumHost.WithMixOpen(("gridState", grid), ("channelState", channels));

    /// <summary>A press on a row's label, moved by <paramref name="up"/> window pixels (upwards) in a few frames, then let go.</summary>
    static void DragLabel(DrumHost d, int channel, float up)
    {
        var at = d.Host.CenterOf("ChannelLabel" + channel);
        long id = d.Host.TouchDown(at);
        d.Host.Step();
        // Four equal moves, one per frame: with up = 40 the touch is 10, 20, 30 and then 40 pixels
        // above its start.
        for (int i = 1; i <= 4; i++)
        {
            // Touch positions are window pixels from the top: moving up is a smaller y.
            d.Host.TouchMove(id, at - new Vector2(0, up * i / 4));
            d.Host.Step();
        }
        // Lets go exactly where the last move ended, so the release adds no travel of its own.
        d.Host.TouchUp(id, at - new Vector2(0, up));
        d.Host.Step();
    }

    /// <summary>
    /// The same text element shows the row's name at rest and the volume in percent during a drag.
    /// </summary>
    static string NameOf(DrumHost d, int channel) => d.Find("ChannelLabel" + channel).FindChild("Name")!.Get<TextElement>()!.Text;

    [Fact]
    public void A_tap_on_a_label_mutes_the_row_which_stays_silent_while_its_tiles_still_flash()
    {
        using var d = Mix("[" + Row(0, 4) + "," + Row(0, 2, 4) + "]");
        d.Tap("ChannelLabel1");
        Assert.True(d.Mix.IsMuted(1));
        // One tap stores the whole mix: all eight rows are written, the untouched ones at full
        // volume and not muted.
        Assert.Equal("[{\"volume\":1.0,\"mute\":false},{\"volume\":1.0,\"mute\":true},{\"volume\":1.0,\"mute\":false}," +
                     "{\"volume\":1.0,\"mute\":false},{\"volume\":1.0,\"mute\":false},{\"volume\":1.0,\"mute\":false}," +
                     "{\"volume\":1.0,\"mute\":false},{\"volume\":1.0,\"mute\":false}]", d.Pref("channelState"));
        // The label and the row's tiles are dimmed; the other rows are not.
        var name = d.Find("ChannelLabel1").FindChild("Name")!.Get<TextElement>()!;
        Assert.True(name.Color.A < 128);
        var mutedFace = d.Grid.Tiles[1, 2].Object.Get<TileColor>()!.face!.Color;
        var kickFace = d.Grid.Tiles[0, 0].Object.Get<TileColor>()!.face!.Color;
        // Compares summed colour channels: the muted tile must have less than half the brightness
        // of the row's normal colour.
        Assert.True(mutedFace.R + mutedFace.G + mutedFace.B < (DrumLook.ChannelColor(1).R + DrumLook.ChannelColor(1).G + DrumLook.ChannelColor(1).B) / 2);
        Assert.Equal(DrumLook.ChannelColor(0), kickFace);

        // Attached before play is pressed, so the hit on step 0 is captured too.
        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay();
        Assert.True(d.Grid.Tiles[1, 0].VisualState); // the muted row's step flashes
        // A step lasts 0.25 s here, so slot 4 comes 1.0 s after the start and 1.1 s just covers
        // it.
        d.Host.Run(1.1);
        // Only the kick sounds: at slots 0 and 4, at its own level.
        var onsets = probe.Onsets();
        // If the muted row sounded, its slot 2 would add an onset at t + 0.5.
        Assert.Equal(new[] { t, t + 1.0 }.Select(x => AudioProbe.FrameOf(x, Rate)), onsets.Select(o => o.frame));
        // Slots 0 and 4 are set in both rows, so a leak from the muted row would show there as a
        // wrong level, not as an extra onset.
        Assert.All(onsets, o => Assert.Equal(DrumHost.ChannelLevel(0), o.level, 4));

        // A second tap unmutes: the row sounds again.
        d.Tap("ChannelLabel1");
        Assert.False(d.Mix.IsMuted(1));
        Assert.True(name.Color.A == 255);
        Assert.Equal(DrumLook.ChannelColor(1), d.Grid.Tiles[1, 2].Object.Get<TileColor>()!.face!.Color);
    }

    [Fact]
    public void Muting_a_row_cuts_what_it_still_sounds()
    {
        using var d = Mix("[" + Row() + "," + Row(0) + "]");
        // The clip lasts 5 s, far longer than the 0.3 s run below, so it cannot have ended by
        // itself when the last check finds it stopped.
        d.Bank.AssignClipToChannel(DrumHost.FixtureClip("long", 0.5f, Rate * 5), 1);
        d.PressPlay();
        d.Host.Run(0.2);
        Assert.True(d.Bank.soundSources[1].IsPlaying);
        d.Tap("ChannelLabel1");
        d.Host.Run(0.1);
        Assert.False(d.Bank.soundSources[1].IsPlaying);
    }

    [Fact]
    public void A_drag_on_a_label_sets_the_volume_shown_while_dragging_and_half_volume_halves_the_rows_level()
    {
        using var d = Mix("[" + Row() + "," + Row() + "," + Row(0) + "]");
        var label = d.Find("ChannelLabel2");
        // Canvas units per window pixel, from the label's size on screen.
        float unitsPerPixel = label.Rect.Size.Y / label.Rect.ScreenRect.Height;
        var at = d.Host.CenterOf("ChannelLabel2");
        long id = d.Host.TouchDown(at);
        d.Host.Step();
        // Downwards by half the label's full range of 300 units: from 100 % to 50 %.
        float down = 150 / unitsPerPixel;
        // First 75 units, then 150 in all; over a range of 300 units that leaves 1 - 150 / 300 =
        // 0.5.
        d.Host.TouchMove(id, at + new Vector2(0, down / 2));
        d.Host.Step();
        d.Host.TouchMove(id, at + new Vector2(0, down));
        d.Host.Step();
        Assert.Equal("50%", NameOf(d, 2));
        // Two decimals are enough: the drag is converted from canvas units to pixels and back,
        // which may not land exactly on one half.
        Assert.Equal(0.5f, d.Mix.VolumeOf(2), 2);
        Assert.False(d.HasPref("channelState")); // stored when the finger lifts, not on every move
        d.Host.TouchUp(id, at + new Vector2(0, down));
        d.Host.Step();
        Assert.Equal("Closed Hat", NameOf(d, 2));
        // Afterwards the row still shows its level, under its name and inside its label.
        Assert.Equal("50%", LevelOf(d, 2));
        var level = label.FindChild("Level")!.Rect.ScreenRect;
        var box = label.Rect.ScreenRect;
        Assert.True(level.Y >= box.Y && level.YMax <= box.YMax + 0.5f && level.X >= box.X, $"the level {level} leaves its label {box}");
        // A row at full volume shows no level text.
        Assert.Equal("", LevelOf(d, 1));
        Assert.False(d.Mix.IsMuted(2)); // a drag is not a tap
        Assert.StartsWith("[{\"volume\":1.0,\"mute\":false},{\"volume\":1.0,\"mute\":false},{\"volume\":0.5,\"mute\":false},", d.Pref("channelState"));

        var probe = new AudioProbe(d.Host);
        d.PressPlay();
        d.Host.Run(0.1);
        Assert.Equal(DrumHost.ChannelLevel(2) * 0.5f, probe.Onsets()[0].level, 4);

        // Pad taps on the Sample panel play at the row's volume too.
        d.Tap("ButtonSample");
        // A new probe starts empty, so its first onset is not the loop's hit that was measured
        // above.
        probe = new AudioProbe(d.Host);
        d.Tap("SampleButton2");
        d.Host.Run(0.05);
        Assert.Equal(DrumHost.ChannelLevel(2) * 0.5f, probe.Onsets()[0].level, 4);
    }

    /// <summary>
    /// The drag is given in canvas units, positive upwards, from the initial 100 %. Over a range of
    /// 300 units, 400 up would pass 100 % and 1000 down would pass 0 %, so both ends must hold.
    /// </summary>
    [Theory]
    [InlineData(400f, 1.0f)]    // held at the top
    [InlineData(-1000f, 0.0f)]  // and at the bottom
    public void The_volume_stays_within_0_and_100_percent(float upUnits, float expected)
    {
        using var d = Mix();
        var label = d.Find("ChannelLabel4");
        float unitsPerPixel = label.Rect.Size.Y / label.Rect.ScreenRect.Height;
        // DragLabel takes window pixels, hence the division.
        DragLabel(d, 4, upUnits / unitsPerPixel);
        Assert.Equal(expected, d.Mix.VolumeOf(4), 3);
    }

    [Fact]
    public void The_mix_comes_back_after_a_restart()
    {
        // Both hosts get the same folder, so what the second one shows can only come from what the
        // first one stored there.
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-mix-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var d = new DrumHost(dir))
            {
                d.Start();
                d.Tap("ButtonMix");
                d.Tap("ChannelLabel6");
                // Sets the volume without a gesture; this change has to be stored as well, though
                // no finger lifts to trigger it.
                d.Mix.SetVolume(3, 0.25f);
            }
            using (var d = new DrumHost(dir))
            {
                d.Start();
                Assert.True(d.Mix.IsMuted(6));
                Assert.Equal(0.25f, d.Mix.VolumeOf(3));
                // The restored volume must reach the sound source too, or the row would show 25 %
                // and play at full level.
                Assert.Equal(0.25f, d.Bank.soundSources[3].Volume);
                d.Tap("ButtonMix");
                Assert.True(d.Find("ChannelLabel6").FindChild("Name")!.Get<TextElement>()!.Color.A < 128);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Hostile "channelState" texts: the volumes and mutes the screen starts with, and whether the reader says so (once).</summary>
    public static TheoryData<string, string, string, int> StoredChannels => new()
    {
        { "", "1,1,1,1,1,1,1,1", "--------", 0 },
        { "[]", "1,1,1,1,1,1,1,1", "--------", 0 },
        { "[{\"volume\":0.5,\"mute\":true}]", "0.5,1,1,1,1,1,1,1", "M-------", 0 },
        { "[{},{\"volume\":0.25},{\"mute\":true}]", "1,0.25,1,1,1,1,1,1", "--M-----", 0 },
        { "[{\"volume\":2},{\"volume\":-1},{\"volume\":0},{\"volume\":1}]", "1,0,0,1,1,1,1,1", "--------", 0 },
        { "[{\"volume\":0.3,\"mute\":false,\"pan\":1}]", "0.3,1,1,1,1,1,1,1", "--------", 0 },
        { "[" + string.Join(",", Enumerable.Repeat("{\"volume\":0.1,\"mute\":true}", 10)) + "]", "0.1,0.1,0.1,0.1,0.1,0.1,0.1,0.1", "MMMMMMMM", 0 },
        { "[{\"volume\":0.5}] trailing words", "0.5,1,1,1,1,1,1,1", "--------", 0 },
        { "[{\"volume\":\"0.5\"}]", "1,1,1,1,1,1,1,1", "--------", 1 },
        { "[{\"volume\":null,\"mute\":\"yes\"}]", "1,1,1,1,1,1,1,1", "--------", 1 },
        { "[{\"mute\":1},{\"volume\":[0.5]},{\"volume\":0.5}]", "1,1,0.5,1,1,1,1,1", "--------", 1 },
        { "[1,{\"volume\":0.3},null,\"x\",[],true]", "1,0.3,1,1,1,1,1,1", "--------", 1 },
        { "{\"volume\":0.5,\"mute\":true}", "1,1,1,1,1,1,1,1", "--------", 1 },
        { "[{\"volume\":0.5", "1,1,1,1,1,1,1,1", "--------", 1 },
        { "0.5", "1,1,1,1,1,1,1,1", "--------", 1 },
        { "null", "1,1,1,1,1,1,1,1", "--------", 1 },
        { "[{\"volume\":0.5},oops]", "1,1,1,1,1,1,1,1", "--------", 1 },
    };

    /// <summary>
    /// Each row gives the stored text, the eight volumes, the mutes (M for muted) and the number of
    /// log lines. Numbers out of range are clamped without a message: 2 becomes 1 and -1 becomes 0.
    /// A value of the wrong type falls back to the default while the other entries still count, as
    /// in the row that keeps only 0.3. Text that breaks off or breaks the syntax inside the list
    /// gives defaults for all rows, even for entries before the break.
    /// </summary>
    [Theory, MemberData(nameof(StoredChannels))]
    public void The_stored_mix_is_read_leniently(string stored, string volumes, string mutes, int logLines)
    {
        using var d = new DrumHost();
        // Has to come before Start, which is when the document is read.
        d.SetPref("channelState", stored);
        d.Start();
        var expected = volumes.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        for (int c = 0; c < 8; c++)
        {
            Assert.Equal(expected[c], d.Mix.VolumeOf(c), 4);
            Assert.Equal(expected[c], d.Bank.soundSources[c].Volume, 4);
            Assert.Equal(mutes[c] == 'M', d.Mix.IsMuted(c));
        }
        // At most one line for each document, however many of its entries are bad.
        Assert.Equal(logLines, d.Log.Count(l => l.StartsWith("channelState: ", StringComparison.Ordinal)));
        // Reading does not write back: even a broken text stays as it was stored.
        Assert.Equal(stored, d.Pref("channelState"));
    }

    [Fact]
    public void Clear_empties_the_grid_only_on_a_second_tap_within_3_seconds()
    {
        string pattern = "[" + Row(0, 4, 8, 12) + "," + Row(2) + "]";
        using var d = Mix(pattern);
        // Taken after the screen has opened, so the later comparison shows only what the taps did.
        string stored = d.Pref("gridState");

        d.Tap("ButtonClear");
        Assert.Equal("Tap Clear again to empty the pattern", d.HintOf("FtueMixField"));
        Assert.True(d.Grid.Tiles[0, 4].PlayState);
        Assert.Equal(stored, d.Pref("gridState"));

        // Unanswered, the prompt lapses after 3 s and the hint comes back; the next tap asks again.
        d.Host.Run(3.2);
        Assert.Equal("Tap squares where you want sounds to play", d.HintOf("FtueMixField"));
        d.Tap("ButtonClear");
        // This tap comes 3.2 s after the first, so it opens a new question and must leave the
        // pattern alone.
        Assert.True(d.Grid.Tiles[0, 4].PlayState);
        Assert.Equal("Tap Clear again to empty the pattern", d.HintOf("FtueMixField"));

        // 2.5 s is still inside the 3 s, so the next tap confirms.
        d.Host.Run(2.5);
        d.Tap("ButtonClear");
        Assert.All(d.Grid.Tiles.Cast<Tapjam.Sequencer.Tile>(), t => Assert.False(t.PlayState));
        // The cleared grid is stored as eight full rows of zeros, although the pattern began with
        // only two rows.
        Assert.Equal("[" + string.Join(",", Enumerable.Repeat("\"0000000000000000\"", 8)) + "]", d.Pref("gridState"));
        Assert.Equal("Tap squares where you want sounds to play", d.HintOf("FtueMixField"));
        // The empty grid is what the Mix panel shows from now on.
        d.Tap("ButtonSample");
        d.Tap("ButtonMix");
        // This tile was on in the starting pattern; leaving the panel and coming back must not
        // restore it.
        Assert.False(d.Grid.Tiles[1, 2].PlayState);
    }

    [Fact]
    public void Reset_with_no_takes_resets_at_once()
    {
        using var d = new DrumHost().Start();
        // A changed sound that is not a microphone take: there is no recording to lose, so one tap
        // is enough.
        d.Bank.AssignClipToChannel(DrumHost.FixtureClip("other", 0.9f), 2);
        d.Tap("ButtonReset");
        // The channel has its default clip back in place of the fixture.
        Assert.Equal("drums/1012", d.Bank.soundSources[2].Clip!.Name);
        Assert.Equal("All sounds have been reset", d.HintOf("FtueSampleField"));
    }

    [Fact]
    public void Reset_with_a_take_asks_first_and_resets_on_a_second_tap_within_3_seconds()
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton5");
        d.RunRecording(mic, 0.4);
        d.Tap("SampleButton5");
        string withTake = d.Pref("soundState");
        Assert.Contains("\"type\":\"mic\"", withTake);
        // Kept for comparison, because the lapsed question must bring back whatever the hint said
        // before, not a fixed text.
        string hintBefore = d.HintOf("FtueSampleField");

        d.Tap("ButtonReset");
        Assert.Equal("Tap Reset again to replace your recordings", d.HintOf("FtueSampleField"));
        // The question appears on both panels' hints, not only on the panel where Reset was
        // tapped.
        Assert.Equal("Tap Reset again to replace your recordings", d.HintOf("FtueMixField"));
        Assert.Equal(withTake, d.Pref("soundState"));
        Assert.Equal("Microphone", d.Bank.soundSources[5].Clip!.Name);

        // Too late: the prompt lapses and the hints say what they said before.
        d.Host.Run(3.1);
        Assert.Equal(hintBefore, d.HintOf("FtueSampleField"));
        // The earlier question has lapsed, so this tap asks again and the take stays.
        d.Tap("ButtonReset");
        Assert.Equal(withTake, d.Pref("soundState"));

        // 2.0 s later the question is still open, so the next tap resets.
        d.Host.Run(2.0);
        d.Tap("ButtonReset");
        Assert.DoesNotContain("\"mic\"", d.Pref("soundState"));
        Assert.Equal("drums/1308", d.Bank.soundSources[5].Clip!.Name);
        Assert.Equal("All sounds have been reset", d.HintOf("FtueSampleField"));
        Assert.Equal("All sounds have been reset", d.HintOf("FtueMixField"));
        // Reset puts the default sound back on the pad and drops the take from soundState, but the
        // recorded file stays on disk.
        Assert.True(File.Exists(Path.Combine(d.TakesFolder, "s5.wav")));
    }

    // The tap that only asks changes nothing: a take that plays on its pad and the loop go on; the
    // button shows that it is armed until the second tap or until the question lapses.
    [Fact]
    public void Resets_first_tap_leaves_a_playing_sound_and_the_loop_alone_and_looks_armed()
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton5");
        // The take lasts 3 s so that it is still playing at the check 1.6 s after its pad is
        // tapped; a shorter one could end by itself and look cut off.
        d.RunRecording(mic, 3.0);
        d.Tap("SampleButton5");
        // Leaves record mode, so that the next tap on the pad plays the take and does not record
        // over it.
        d.Tap("ButtonSamplePlay");
        d.Tap("SampleButton5");
        d.Host.Run(1.4);
        var voice = d.Bank.soundSources[5];
        Assert.True(voice.IsPlaying);
        var face = d.Find("ButtonReset").Get<Graphic>()!;
        // Read before the first tap, as the colour the button must return to.
        var idle = face.Color;

        d.Tap("ButtonReset");
        d.Host.Run(0.2);
        Assert.True(voice.IsPlaying, "the first tap on Reset cut off the sound");
        Assert.Equal("Microphone", voice.Clip!.Name);
        Assert.Equal(TwoTapConfirm.ArmedColor, face.Color);
        // Together with the 0.2 s above this makes 3.2 s, past the 3 s limit, so the button must
        // have its idle colour again.
        d.Host.Run(3.0);
        Assert.Equal(idle, face.Color);

        // The first of these taps arms the button anew, since the earlier question has lapsed; the
        // second confirms, and only then does the sound stop.
        d.Tap("ButtonReset");
        d.Tap("ButtonReset");
        Assert.False(voice.IsPlaying);
        Assert.Equal("drums/1308", voice.Clip!.Name);
        Assert.Equal(idle, face.Color);
    }

    [Fact]
    public void Clear_looks_armed_after_its_first_tap()
    {
        using var d = DrumHost.WithMixOpen(("gridState", "[" + DrumHost.Row(0) + "]"));
        var face = d.Find("ButtonClear").Get<Graphic>()!;
        var idle = face.Color;
        d.Tap("ButtonClear");
        Assert.Equal(TwoTapConfirm.ArmedColor, face.Color);
        // The armed button is only a warning: the tile state must still be on until the second
        // tap.
        Assert.True(d.Grid.tileStates[0, 0]);
        d.Tap("ButtonClear");
        Assert.False(d.Grid.tileStates[0, 0]);
        Assert.Equal(idle, face.Color);
    }

    /// <summary>
    /// Reads the row's separate level text, which is empty at 100 %.
    /// </summary>
    static string LevelOf(DrumHost d, int row) => d.Find("ChannelLabel" + row).FindChild("Level")!.Get<TextElement>()!.Text;

    /// <summary>
    /// The level text depends on the volume alone: a muted row at 0 % shows its level, while a
    /// muted row at 100 % shows none.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\":0.25,\"mute\":false}", "25%")]
    [InlineData("{\"volume\":0.0,\"mute\":true}", "0%")]
    [InlineData("{\"volume\":1.0,\"mute\":true}", "")]
    public void A_rows_stored_level_shows_on_the_row_unless_it_is_100_percent(string entry, string shown)
    {
        using var d = DrumHost.WithMixOpen(("channelState", "[" + entry + "]"));
        Assert.Equal(shown, LevelOf(d, 0));
        // The stored level has its own text and must not take the place of the row's name, as the
        // percentage does during a drag.
        Assert.Equal("Kick", d.Find("ChannelLabel0").FindChild("Name")!.Get<TextElement>()!.Text);
    }
}
