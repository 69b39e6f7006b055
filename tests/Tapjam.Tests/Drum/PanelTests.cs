/*
 * Drives the drum screen with simulated taps and direct calls, then checks which panels,
 * backgrounds, hints and transport images show. Each test builds its own DrumHost, which is
 * disposed at the end, and sets a stored preference before Start when the screen has to load with
 * it. Visibility is read from FadeGroup: the first class compares alpha, interactable and blocking
 * as one tuple with Shown or Hidden, while the second looks at alpha alone and also follows
 * playback, the location bar, the sound sources and the log.
 */
using Tapjam.DrumUi;
using Tapjam.Platform.UI;

namespace Tapjam.Tests.Drum;

/// <summary>
/// Covers the switching between panels and modes and the hint texts that go with it.
/// </summary>
public class PanelTests
{
    /// <summary>
    /// Returns the three values as one tuple, so a single comparison also catches a group that is
    /// invisible yet still takes touches. The named object must exist and carry a FadeGroup,
    /// otherwise reading its values throws.
    /// </summary>
    static (float alpha, bool interactable, bool blocks) Group(DrumHost d, string name)
    {
        var g = d.Find(name).Get<FadeGroup>()!;
        return (g.Alpha, g.Interactable, g.BlocksInput);
    }

    /// <summary>
    /// A mixed state such as (0, false, true), faded out but still blocking input, equals neither
    /// tuple and fails the test.
    /// </summary>
    static readonly (float, bool, bool) Shown = (1f, true, true), Hidden = (0f, false, false);

    [Fact]
    public void The_scene_starts_on_the_sample_panel_in_play_mode()
    {
        using var d = new DrumHost().Start();
        Assert.Equal(Shown, Group(d, "SamplesPanel"));
        Assert.Equal(Shown, Group(d, "SamplePlayBg"));
        Assert.Equal(Hidden, Group(d, "MixPanel"));
        Assert.Equal(Hidden, Group(d, "SampleRecordBg"));
        Assert.Equal("In Play Mode: tap squares to play your sounds", d.HintOf("FtueSampleField"));
        Assert.Equal(PanelType.Sample, d.Display.CurrentPanel);
        Assert.Equal(Shown, Group(d, "ImageMixPlay"));
        Assert.Equal(Hidden, Group(d, "ImageMixPause"));
    }

    [Fact]
    public void The_hidden_panel_lets_touches_through_to_the_shown_one()
    {
        using var d = new DrumHost().Start();
        // The play button of the hidden Mix panel lies over the Sample panel: a press there must not start the pattern.
        d.Tap("ButtonPlay");
        Assert.False(d.Playback.playing);
        // The same rule the other way round: with Mix open, a press where a pad of the hidden
        // Sample panel lies must not sound it.
        d.Tap("ButtonMix");
        var pad = d.Host.CenterOf("SampleButton0");
        d.Host.TapAt(pad);
        Assert.False(d.Bank.soundSources[0].IsPlaying);
    }

    [Fact]
    public void Opening_the_mix_panel_shows_its_hint_and_reloads_the_grid_each_time()
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonMix");
        Assert.Equal(Shown, Group(d, "MixPanel"));
        Assert.Equal(Hidden, Group(d, "SamplesPanel"));
        Assert.Equal("Tap squares where you want sounds to play", d.HintOf("FtueMixField"));
        // A short document, one row of four characters: the "1" at index 3 must light tile [0, 3].
        // Mix is already open at the next tap, so the tile lights only if the tap reloads the grid
        // from the store.
        d.SetPref("gridState", "[\"0001\"]");
        d.Tap("ButtonMix");
        Assert.True(d.Grid.Tiles[0, 3].PlayState);
    }

    [Fact]
    public void The_sample_panel_in_record_mode_shows_the_record_background()
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonSampleRecord");
        // The detour through Mix matters: on the way back the Sample panel must pick background
        // and hint from the mode it was left in, not from the mode the scene starts in.
        d.Tap("ButtonMix");
        d.Tap("ButtonSample");
        Assert.Equal(Shown, Group(d, "SampleRecordBg"));
        Assert.Equal(Hidden, Group(d, "SamplePlayBg"));
        Assert.Equal("In Record Mode: tap a square to start and stop recording from mic", d.HintOf("FtueSampleField"));
    }

    [Fact]
    public void An_unknown_panel_type_hides_both_panels()
    {
        using var d = new DrumHost().Start();
        d.Display.SetPanels(PanelType.Share);
        Assert.Equal(Hidden, Group(d, "SamplesPanel"));
        Assert.Equal(Hidden, Group(d, "MixPanel"));
        // Log is a list of lines, so this needs a line equal to the whole text, not one that
        // merely includes it.
        Assert.Contains("Found unknown panel type", d.Log);
        Assert.Equal(PanelType.Share, d.Display.CurrentPanel);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "Started" and the empty text get the same hint as
    /// "stopped".
    /// </summary>
    [Theory]
    [InlineData("started", "Recording: tap the square to stop recording this sound")]
    [InlineData("stopped", "Done: switch to Play Mode to hear your new sound")]
    [InlineData("Started", "Done: switch to Play Mode to hear your new sound")]
    [InlineData("", "Done: switch to Play Mode to hear your new sound")]
    public void Recording_hints(string state, string text)
    {
        using var d = new DrumHost().Start();
        d.Display.ToggleRecordingState(state);
        Assert.Equal(text, d.HintOf("FtueSampleField"));
    }

    /// <summary>
    /// As with the recording hints, "Play" and the empty text do not count as "play" and show the
    /// pause image. The two images swap as a pair, so both are checked.
    /// </summary>
    [Theory]
    [InlineData("play", true)]
    [InlineData("pause", false)]
    [InlineData("Play", false)]
    [InlineData("", false)]
    public void Play_pause_image(string state, bool playShown)
    {
        using var d = new DrumHost().Start();
        d.Display.TogglePlayPause(state);
        Assert.Equal(playShown ? Shown : Hidden, Group(d, "ImageMixPlay"));
        Assert.Equal(playShown ? Hidden : Shown, Group(d, "ImageMixPause"));
    }

    [Fact]
    public void The_mix_hint_changes_only_for_mix()
    {
        using var d = new DrumHost().Start();
        // Puts a different text in the field first. Without it, a call with "other" that wrongly
        // wrote the mix hint would go unnoticed.
        d.Display.ConveyReset();
        d.Display.ToggleMixMode("other");
        Assert.Equal("All sounds have been reset", d.HintOf("FtueMixField"));
        d.Display.ToggleMixMode("mix");
        Assert.Equal("Tap squares where you want sounds to play", d.HintOf("FtueMixField"));
    }
}

/// <summary>
/// Covers the buttons of the header and of the two sample modes: what they do to playback, the bar,
/// the sounds and the stored grid.
/// </summary>
public class HeaderButtonTests
{
    [Fact]
    public void Mix_while_playing_stops_rewinds_silences_and_reopens_the_grid_from_the_store()
    {
        using var d = new DrumHost();
        // Set before Start, so the screen loads it. All 16 steps of row 0 are lit, which keeps
        // sounds coming while the pattern plays.
        d.SetPref("gridState", "[\"1111111111111111\"]");
        d.Start();
        d.Tap("ButtonMix");
        d.Tap("ButtonPlay");
        Assert.Equal(1f, d.AlphaOf("ImageMixPause"));
        Assert.Equal(1f, d.AlphaOf("LocationBar"));
        d.Host.Run(0.6);
        Assert.True(d.Playback.playing);
        // Either sign will do: a short sound may already have ended, but then the beat count is
        // past 0.
        Assert.True(d.Bank.soundSources[0].IsPlaying || d.Playback.totalBeats > 0);
        // Changes the store while the grid still holds the old pattern. Only step 15 is lit now,
        // so tile 15 on and tile 0 off prove that the grid was read again.
        d.SetPref("gridState", "[\"0000000000000001\"]");
        d.Tap("ButtonMix");
        Assert.False(d.Playback.playing);
        // The count before the first beat is -1, not 0; 0 would mean that the first step has
        // already been reached.
        Assert.Equal(-1, d.Playback.totalBeats);
        Assert.All(d.Bank.soundSources, v => Assert.False(v.IsPlaying));
        // The bar is back at the left edge of column 0.
        Assert.Equal(d.Grid.Layout.TileLeft(0), d.Find("LocationBar").Rect.AnchoredPosition.X);
        Assert.Equal(1f, d.AlphaOf("ImageMixPlay"));
        Assert.Equal(0f, d.AlphaOf("ImageMixPause"));
        Assert.True(d.Grid.Tiles[0, 15].PlayState);
        Assert.False(d.Grid.Tiles[0, 0].PlayState);
    }

    [Fact]
    public void Play_toggles_between_playing_and_paused_and_goes_on_where_it_stopped()
    {
        using var d = new DrumHost();
        d.SetPref("gridState", "[\"1111111111111111\"]");
        d.Start();
        d.Tap("ButtonMix");
        d.Tap("ButtonPlay");
        Assert.True(d.Playback.playing);
        d.Host.Run(0.5);
        // Read before the pausing tap, so the check at the end also needs that tap to add no beat.
        int beats = d.Playback.totalBeats;
        d.Tap("ButtonPlay");
        Assert.False(d.Playback.playing);
        Assert.Equal(1f, d.AlphaOf("ImageMixPlay"));
        Assert.All(d.Bank.soundSources, v => Assert.False(v.IsPlaying));
        d.Tap("ButtonPlay");
        // The tap on Play brings the next beat by itself, with no further Run. A rewind would have
        // put the count back near -1 instead of one past the old value.
        Assert.Equal(beats + 1, d.Playback.totalBeats);
    }

    /// <summary>
    /// Both buttons must end in the same state, so one test serves them.
    /// </summary>
    [Theory]
    [InlineData("ButtonStop")]
    [InlineData("ButtonRewind")]
    public void Stop_and_rewind_return_to_the_start(string button)
    {
        using var d = new DrumHost();
        d.SetPref("gridState", "[\"1111111111111111\"]");
        d.Start();
        d.Tap("ButtonMix");
        d.Tap("ButtonPlay");
        d.Host.Run(0.7);
        d.Tap(button);
        Assert.False(d.Playback.playing);
        Assert.Equal(-1, d.Playback.totalBeats);
        Assert.Equal(d.Grid.Layout.TileLeft(0), d.Find("LocationBar").Rect.AnchoredPosition.X);
        Assert.Equal(1f, d.AlphaOf("ImageMixPlay"));
        // The bar stays visible after stop.
        Assert.Equal(1f, d.AlphaOf("LocationBar"));
        Assert.All(d.Bank.soundSources, v => Assert.False(v.IsPlaying));
    }

    [Fact]
    public void Reset_leaves_the_pattern_grid_alone()
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonMix");
        d.Host.TapAt(d.Grid.Tiles[1, 1].Object.Rect.ScreenRect.Center);
        // Read after the tap on tile [1, 1], so the comparison is made with an edited grid.
        var grid = d.Pref("gridState");
        d.Tap("ButtonReset");
        Assert.Equal(grid, d.Pref("gridState"));
        Assert.True(d.Grid.tileStates[1, 1]);
    }

    [Fact]
    public void Unknown_button_names_log_their_line()
    {
        using var d = new DrumHost().Start();
        // Extra children of the real header, with names the handlers have no case for. Their
        // handlers are called directly below, so where they lie on the screen does not matter.
        var header = d.Find("Header").CreateChild("ButtonOther").Add<EventsHeader>();
        var mix = d.Find("Header").CreateChild("ButtonOther").Add<EventsHeaderMix>();
        var sample = d.Find("Header").CreateChild("ButtonOther").Add<EventsHeaderSample>();
        var pad = d.Find("Header").CreateChild("SampleButtonX").Add<EventsRecordButton>();
        d.Host.Step();
        var e = new PointerEventData();
        // The pattern has to be playing before the unknown header button is pressed, or finding it
        // stopped afterwards would prove nothing.
        d.Tap("ButtonMix");
        d.Tap("ButtonPlay");
        header.OnPointerDown(e);
        Assert.Contains("Found unknown header button name", d.Log);
        Assert.False(d.Playback.playing); // the six common steps ran first
        mix.OnPointerDown(e);
        Assert.Contains("Found unknown mix header button name", d.Log);
        // Switched on by hand, so that the check below can tell a mode left alone from one that
        // was switched off.
        d.Bank.editMode = true;
        sample.OnPointerDown(e);
        Assert.Contains("Found unknown sample header button name", d.Log);
        Assert.True(d.Bank.editMode);
        // Press and release of the misnamed pad together may add just one line, and that line must
        // contain the pad's name.
        int lines = d.Log.Count;
        pad.OnPointerDown(e);
        pad.OnPointerUp(e);
        Assert.Equal(lines + 1, d.Log.Count);
        Assert.Contains("SampleButtonX", d.Log[^1]);
    }

    [Fact]
    public void Play_and_record_mode_buttons_switch_mode_background_and_hint()
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonSampleRecord");
        Assert.True(d.Bank.editMode);
        // The log line is the button's name alone.
        Assert.Contains("ButtonSampleRecord", d.Log);
        Assert.Equal(1f, d.AlphaOf("SampleRecordBg"));
        d.Tap("ButtonSamplePlay");
        Assert.False(d.Bank.editMode);
        Assert.Contains("ButtonSamplePlay", d.Log);
        Assert.Equal(1f, d.AlphaOf("SamplePlayBg"));
        Assert.Equal(0f, d.AlphaOf("SampleRecordBg"));
        Assert.Equal("In Play Mode: tap squares to play your sounds", d.HintOf("FtueSampleField"));
    }

    [Fact]
    public void The_back_button_returns_to_the_home_menu()
    {
        using var d = new DrumHost().Start();
        d.Tap("BackButton");
        // The tap loads another scene, so the check asks the host for the scene it holds now; the
        // home menu has build index 1.
        Assert.Equal(1, d.Host.Scene!.BuildIndex);
    }
}
