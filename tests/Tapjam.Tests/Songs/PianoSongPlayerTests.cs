using Tapjam.Assets;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Songs;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Songs;

/// <summary>The song player as the piano screen builds it, driven through real hit testing.</summary>
public class PianoSongPlayerTests
{
    static HeadlessHost OpenPiano()
    {
        var host = TapjamHeadless.Create();
        host.LoadScene(3);
        host.Step();
        return host;
    }

    /// <summary>Steps frames until the built-in song has started, waiting on its rendering on the worker before each.</summary>
    static void StepUntilPlaying(HeadlessHost host, MusicPlayerPiano player)
    {
        // The loop is bounded at 600 frames so that a player that never starts fails the assertion
        // below instead of hanging. The clip is read again on each pass because the current song
        // may change between frames.
        for (int frame = 0; !player.playing && frame < 600; frame++)
        {
            // Frames pass much faster than real time, so without this wait all 600 could be used
            // up while the worker is still rendering.
            if (player.actualSong?.songClip is { } clip)
                Assert.True(BuiltInSongs.Rendering(clip).Wait(TimeSpan.FromSeconds(60)), "the song was not rendered within a minute");
            host.Step();
        }
        Assert.True(player.playing, "the first song did not start");
    }

    /// <summary>
    /// The search is limited to a parent because names repeat: PlayPauseButton exists under both
    /// MiniPlayer and SongPlayer.
    /// </summary>
    static SceneObject In(HeadlessHost host, string parent, string name) => host.Scene!.Find(parent)!.FindDescendant(name)!;

    static void TapObject(HeadlessHost host, SceneObject o) => host.TapAt(o.Rect.ScreenRect.Center);

    [Fact]
    public void The_piano_screen_starts_a_built_in_song_and_plays_it()
    {
        using var host = OpenPiano();
        var player = MusicPlayerPiano.instance!;
        Assert.Equal(Assets.SongsCatalogue.All.Count, player.songs.Count);
        Assert.NotEqual(player.songs.Count - 1, player.actualPos);
        Assert.Equal(player.actualSong!.artist + " - " + player.actualSong.title, player.songName.Text);

        StepUntilPlaying(host, player);
        // Recording starts after playback does, so silence from the wait cannot pull down the
        // measured level.
        host.RecordAudio = true;
        host.Run(1.5);
        double sum = 0;
        foreach (var v in host.Recorded) sum += v * v;
        double db = 10 * Math.Log10(sum / host.Recorded.Count);
        Assert.InRange(db, -35, -8);
        Assert.Equal("0:01", player.actualTime.Text);
        Assert.InRange(MusicPlayerPiano.instance!.audioSource!.Time, 1.4, 1.6);
        Assert.Equal(ClockText.Format(player.actualSong.songClip!.Length), player.totalTime.Text);
        // After 1.5 s the bar shows 1.5 divided by the length: 0.025 for a song of 60 s and 0.01
        // for one of 150 s.
        Assert.InRange(player.playerBar.FillAmount, 0.009f, 0.025f);
    }

    [Fact]
    public void The_list_button_slides_the_panel_in_and_the_mini_player_drives_the_primary()
    {
        using var host = OpenPiano();
        var player = MusicPlayerPiano.instance!;
        StepUntilPlaying(host, player);
        var panel = host.Scene!.Find("SongSelectionPanel")!;
        Assert.False(panel.ActiveSelf);

        host.Tap("SongListButton");
        Assert.True(panel.ActiveSelf);
        host.Run(0.5);
        Assert.Equal(1, host.Scene.Find("SongSelectionContent")!.Get<Platform.UI.FadeGroup>()!.Alpha);
        // All five built-in rows fit on the first page, the current one marked.
        var rows = player.songSearchList;
        var page = host.Scene.Find("SongRows")!.Get<SongListLayout>()!.PageRows;
        Assert.Equal(rows.Select(r => r.Name), page.Select(r => r.Name));
        Assert.All(page, r => Assert.True(r.ActiveInHierarchy));
        Assert.Single(page, r => r.Get<ActivateSong>()!.activeSongImage.Enabled);

        TapObject(host, In(host, "MiniPlayer", "PlayPauseButton"));
        Assert.False(player.playing);
        TapObject(host, In(host, "MiniPlayer", "NextButton"));
        int pos = player.actualPos;
        StepUntilPlaying(host, player);
        host.Step();
        Assert.Equal(player.songName.Text, In(host, "MiniPlayer", "SongName").Get<Platform.UI.TextElement>()!.Text);

        // Typing into the search field filters the rows and leaves the transport alone.
        TapObject(host, host.Scene.Find("SearchSong")!);
        host.Type("neon ");
        host.KeyDown(Key.Space);
        host.Step();
        Assert.True(player.playing);
        Assert.Single(rows, r => r.shown);
        Assert.Equal(pos, player.actualPos);

        TapObject(host, host.Scene.Find("CloseListButton")!);
        host.Run(0.5);
        Assert.False(panel.ActiveSelf);
    }

    // A stop ends the pending hide, so the panel stays up with its content animated away; the controls
    // under it must still answer, or the list could never be opened again.
    [Fact]
    public void A_stop_during_the_hide_leaves_no_invisible_panel_over_the_controls()
    {
        using var host = OpenPiano();
        var player = MusicPlayerPiano.instance!;
        StepUntilPlaying(host, player);
        var panel = host.Scene!.Find("SongSelectionPanel")!;
        host.Tap("SongListButton");
        host.Run(0.5);
        TapObject(host, host.Scene.Find("CloseListButton")!);
        // Sent straight after the close tap, while the hide is still pending. Backspace acts as
        // the stop key here, as the playing check below confirms.
        host.KeyDown(Key.Backspace);
        host.Step();
        host.Run(0.5);
        Assert.True(panel.ActiveSelf); // the hide was ended by the stop
        Assert.False(player.playing);

        TapObject(host, In(host, "SongPlayer", "PlayPauseButton"));
        Assert.True(player.playing);
        // The panel is still active, so this tap counts as closing it; a second tap, further down,
        // is what opens it again.
        host.Tap("SongListButton"); // reaches the button: the panel now finishes hiding
        host.Run(0.5);
        Assert.False(panel.ActiveSelf);
        host.Tap("SongListButton");
        host.Run(0.5);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, host.Scene.Find("SongSelectionContent")!.Get<Platform.UI.FadeGroup>()!.Alpha);
    }

    [Fact]
    public void The_sort_button_orders_the_rows_by_name()
    {
        using var host = OpenPiano();
        var player = MusicPlayerPiano.instance!;
        host.Tap("SongListButton");
        host.Run(0.5);
        TapObject(host, host.Scene!.Find("SortButton")!);
        var names = player.songSearchList.Select(r => r.Name).ToArray();
        Assert.Equal(names.OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase), names);
        host.Step();
        Assert.Equal(names, host.Scene.Find("SongRows")!.Get<SongListLayout>()!.PageRows.Select(c => c.Name));
    }

    [Fact]
    public void A_long_song_name_shrinks_to_fit_the_card_and_a_short_one_keeps_its_size()
    {
        using var host = OpenPiano();
        var name = MusicPlayerPiano.instance!.songName;
        float full = name.FontSize;
        name.Text = string.Concat(Enumerable.Repeat("Very Long Name ", 6));
        // The font size is adjusted during a frame, not when the text is set, so a step must come
        // before measuring.
        host.Step();
        float width = host.Engine.Renderer.MeasureText(name.Text, name.FontSize, name.Bold).X;
        Assert.True(name.FontSize < full);
        Assert.InRange(width, 0, name.Object.Rect.Size.X + 0.5f);
        name.Text = "A - B";
        host.Step();
        // Exact equality shows that the full size is restored and not scaled back up from the
        // shrunken one, which could drift.
        Assert.Equal(full, name.FontSize);
    }

    // Each size a changing text is drawn at keeps a glyph picture of its own: a name shrunk to a size of its
    // own would add one for every song that plays, for as long as the screen is open.
    [Fact]
    public void Names_of_every_length_shrink_to_a_few_sizes_only()
    {
        using var host = OpenPiano();
        var name = MusicPlayerPiano.instance!.songName;
        var sizes = new HashSet<float>();
        for (int n = 20; n < 300; n += 3)
        {
            name.Text = "Song " + new string('x', n);
            host.Step();
            sizes.Add(name.FontSize);
            Assert.True(host.Engine.Renderer.MeasureText(name.Text, name.FontSize, name.Bold).X <= name.Object.Rect.Size.X + 0.5f || name.FontSize == 11);
        }
        Assert.InRange(sizes.Count, 2, 10);
    }

    [Theory]
    [InlineData(1520, 720)]
    [InlineData(1040, 600)]
    [InlineData(2400, 1080)]
    [InlineData(1280, 800)]
    public void The_player_keeps_clear_of_the_keyboards_top_bar_controls(int width, int height)
    {
        using var host = TapjamHeadless.Create(width: width, height: height);
        host.LoadScene(3);
        host.Step();
        // The piano's sliders and buttons: the higher of their two top lines.
        float y0 = height / 2.5f;
        // At a height of 720, y0 is 288, the sliders start at about 286.6 and the buttons at 252,
        // so the limit is 252. Width plays no part. These formulas repeat the keyboard's layout
        // and must change with it.
        float sliderY = y0 * 0.5f - y0 / 10 + height / 4.2f, buttonY = y0 * 0.5f - y0 * 0.25f + height * 0.25f;
        float limit = MathF.Min(sliderY, buttonY);
        foreach (var name in new[] { "SongPlayer", "SongGlow", "SongSelectionPanel" })
        {
            var r = host.Scene!.Find(name)!.Rect.ScreenRect;
            Assert.True(r.YMax <= limit, $"{name} reaches {r.YMax}, the keyboard's controls start at {limit}");
        }
    }
}
