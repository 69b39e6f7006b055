/*
 * Checks the song list behind the player: duration text, row order, search, sorting, and the
 * showing and hiding of its panel. Apart from the clock and culture tests, each builds a
 * PlayerScene of made-up songs, runs it in a PlayerHost and acts on its primary player. The rows
 * in songSearchList are the list's state, and PageRows gives the row objects on screen that must
 * agree with them. A row's pos is its index in songs rather than its place in the list, so sorting
 * and searching leave play order alone.
 */
using System.Globalization;
using Tapjam.Songs;

namespace Tapjam.Tests.Songs;

public class SongListTests
{
    /// <summary>
    /// 3725 seconds are 1 h 2 min 5 s; the hour is dropped and "2:05" remains. Fractions are cut,
    /// not rounded, so 59.999 stays at "0:59".
    /// </summary>
    [Theory]
    [InlineData(185.7, "3:05")]
    [InlineData(3600, "0:00")]
    [InlineData(3660, "1:00")]
    [InlineData(3725, "2:05")]
    [InlineData(59.999, "0:59")]
    [InlineData(0, "0:00")]
    [InlineData(100, "1:40")]
    public void Clock_text_drops_whole_hours_and_pads_seconds(double seconds, string text)
        => Assert.Equal(text, ClockText.Format(seconds));

    [Theory]
    [InlineData(185.7, "Duration \n3:05")]
    [InlineData(3600, "Duration \n0:00")]
    [InlineData(61, "Duration \n1:01")]
    public void Rows_are_built_in_song_order_with_their_position_name_and_duration(double seconds, string duration)
    {
        // The names are not in alphabetical order, so a list that sorted itself while being built
        // would fail here.
        using var p = new PlayerHost(new PlayerScene().Add("Zed", "First", seconds).Add("Amy", "Second", 30).Add("Bo", "Third", 40));
        var rows = p.Primary.songSearchList;
        Assert.Equal(new[] { "Zed - First", "Amy - Second", "Bo - Third" }, rows.Select(r => r.Name));
        Assert.Equal(new[] { 0, 1, 2 }, rows.Select(r => r.pos));
        // Only the current song's row keeps the mark the rows start with.
        Assert.Equal(1, p.Marked);
        Assert.True(p.RowOf(p.Primary.actualPos).marked);
        // On screen: one row object per row, named and filled as the row says.
        var shown = p.PageRows();
        Assert.Equal(rows.Select(r => r.Name), shown.Select(r => r.Object.Name));
        Assert.Equal(new[] { 0, 1, 2 }, shown.Select(r => r.pos));
        Assert.Equal(duration, shown[0].duration.Text);
        Assert.Equal("Amy - Second", shown[1].songName.Text);
        Assert.Equal(rows.Select(r => r.marked), shown.Select(r => r.activeSongImage.Enabled));
    }

    /// <summary>
    /// Patterns are regular expressions tried against the whole display name, "artist - title". So
    /// "^x" finds "xyz - abc" and "x - b - x" by their artists, "a.c" finds "abc" in a title, and
    /// an empty pattern matches every name.
    /// </summary>
    [Theory]
    [InlineData("", new[] { true, true, true, true })]
    [InlineData("beat", new[] { true, false, false, false })]
    [InlineData("a.c", new[] { false, true, false, false })]
    [InlineData("^x", new[] { false, true, true, false })]
    [InlineData("B - X|hello", new[] { false, false, true, true })]
    [InlineData("zzz", new[] { false, false, false, false })]
    public void Search_shows_rows_whose_name_matches_the_pattern_case_ignored(string pattern, bool[] shown)
    {
        using var p = new PlayerHost(new PlayerScene().Add("Some Artist", "BEAT", 10).Add("xyz", "abc", 10).Add("x", "b - x", 10).Add("Q", "Hello", 10));
        p.Primary.searchSong.Text = pattern;
        p.Primary.SearchSongByName();
        Assert.Equal(shown, p.Primary.songSearchList.Select(r => r.shown));
        Assert.Equal(p.Primary.songSearchList.Where(r => r.shown).Select(r => r.Name), p.PageRows().Select(r => r.Object.Name));
    }

    [Fact]
    public void An_invalid_pattern_is_logged_and_changes_nothing()
    {
        using var p = new PlayerHost(new PlayerScene().Add("A", "one", 10).Add("B", "two", 10).Add("C", "three", 10));
        p.Primary.searchSong.Text = "two";
        p.Primary.SearchSongByName();
        var before = p.Primary.songSearchList.Select(r => r.shown).ToArray();
        // Counted after the valid search, so the one line added further down can only come from
        // the broken pattern.
        int lines = p.Host.Log.Lines.Count;

        p.Primary.searchSong.Text = "(";
        p.Primary.SearchSongByName();

        Assert.Equal(before, p.Primary.songSearchList.Select(r => r.shown));
        Assert.Equal(lines + 1, p.Host.Log.Lines.Count);
        Assert.Contains("(", p.Host.Log.LastLine);
    }

    [Fact]
    public void Search_leaves_playback_and_marks_alone()
    {
        using var p = new PlayerHost(new PlayerScene().Add("A", "one", 10).Add("B", "two", 10).Add("C", "three", 10));
        int current = p.Primary.actualPos;
        // Matches nothing, so even the current song's row is hidden; its mark must survive that.
        p.Primary.searchSong.Text = "no such song";
        p.Primary.SearchSongByName();
        Assert.True(p.Primary.playing);
        Assert.Equal(current, p.Primary.actualPos);
        Assert.True(p.RowOf(current).marked);
    }

    [Fact]
    public void Sorting_orders_rows_by_name_but_keeps_play_order_positions_and_mark()
    {
        using var p = new PlayerHost(new PlayerScene { Seed = 3 }.Add("b", "x", 10).Add("A", "y", 10).Add("c", "z", 10).Add("a", "w", 10));
        var songs = p.Primary.songs.ToArray();
        int current = p.Primary.actualPos;
        p.Primary.searchSong.Text = "^b";
        p.Primary.SearchSongByName(); // hidden rows are sorted too

        p.Primary.OrderList();

        Assert.Equal(new[] { "a - w", "A - y", "b - x", "c - z" }, p.Primary.songSearchList.Select(r => r.Name));
        // Positions travel with their rows. The songs were added as b - x (0), A - y (1), c - z
        // (2) and a - w (3), so name order with case ignored gives 3, 1, 0, 2.
        Assert.Equal(new[] { 3, 1, 0, 2 }, p.Primary.songSearchList.Select(r => r.pos));
        Assert.Equal(songs, p.Primary.songs);
        Assert.Equal(current, p.Primary.actualPos);
        Assert.True(p.RowOf(current).marked);
        Assert.Equal(1, p.Marked);

        p.Primary.NextSong();
        // Next follows songs, not the sorted rows: after b - x at 0 comes A - y at 1, although the
        // list now shows c - z below it.
        Assert.Equal((current + 1) % 4, p.Primary.actualPos);
    }

    [Fact]
    public void Ordering_follows_the_current_culture()
    {
        // The culture belongs to the running thread, so it is put back in the finally block, or
        // later tests on that thread would sort by another one.
        var before = CultureInfo.CurrentCulture;
        try
        {
            var rows = new PlayerScene();
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            var cmp = new OrderSongs();
            var scene = new Platform.Hosting.HeadlessHost(new Platform.Core.ISceneBuilder[] { rows });
            scene.LoadScene(0);
            var z = scene.Scene!.CreateObject("zebra");
            var a = scene.Scene!.CreateObject("Ångström");
            // Swedish sorts Å after Z; the invariant culture puts it with A.
            Assert.True(cmp.Compare(a, z) > 0);
            // The same comparer is used on after the switch, which shows that it reads the culture
            // at each comparison and not when it is created.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.True(cmp.Compare(a, z) < 0);
            Assert.Equal(0, cmp.Compare(scene.Scene.CreateObject("ABC"), scene.Scene.CreateObject("abc")));
            // Only scene objects can be compared; anything else fails on the cast.
            Assert.Throws<InvalidCastException>(() => cmp.Compare("text", z));
            scene.Dispose();
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void The_panel_shows_at_once_and_hides_after_its_animation()
    {
        using var p = new PlayerHost(new PlayerScene { AnimLength = 0.5f }.Add("A", "one", 10));
        var panel = p.Primary.songSelectionPanel;
        var anim = p.Primary.contentAnim!;

        p.Primary.ActivateOrDeactivate();
        Assert.True(panel.ActiveSelf);
        Assert.True(anim.GetBool("Show"));

        p.Primary.ActivateOrDeactivate();
        Assert.False(anim.GetBool("Show"));
        // The hide waits for the animation's 0.5 s: at 0.45 s the panel is still active, and at
        // 0.55 s it is gone.
        p.Host.Run(0.45);
        Assert.True(panel.ActiveSelf);
        p.Host.Run(0.1);
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]  // animateSearch off
    [InlineData(true, false)]  // no animator
    public void Without_the_animation_the_panel_hides_at_once(bool animateSearch, bool withAnimator)
    {
        using var p = new PlayerHost(new PlayerScene { AnimateSearch = animateSearch, WithAnimator = withAnimator }.Add("A", "one", 10));
        // Shown directly, so that the single toggle below is a hide.
        p.Primary.songSelectionPanel.SetActive(true);
        p.Primary.ActivateOrDeactivate();
        Assert.False(p.Primary.songSelectionPanel.ActiveSelf);
    }

    [Fact]
    public void A_stop_ends_a_pending_hide_and_the_panel_stays_shown()
    {
        using var p = new PlayerHost(new PlayerScene().Add("A", "one", 10));
        p.Primary.ActivateOrDeactivate();
        p.Primary.ActivateOrDeactivate();
        // The first toggle shows the panel and the second starts the delayed hide. Stopping the
        // song ends that wait as well, so the animator's Show is already false while the panel
        // object stays active.
        p.Primary.StopSong();
        p.Host.Run(1);
        Assert.True(p.Primary.songSelectionPanel.ActiveSelf);
        Assert.False(p.Primary.contentAnim!.GetBool("Show"));
    }

    [Fact]
    public void The_toggle_does_nothing_while_the_players_object_is_inactive()
    {
        using var p = new PlayerHost(new PlayerScene().Add("A", "one", 10));
        p.Primary.Object.SetActive(false);
        p.Primary.ActivateOrDeactivate();
        Assert.False(p.Primary.songSelectionPanel.ActiveSelf);
    }

    [Fact]
    public void A_song_entry_names_its_object_with_the_display_name()
    {
        using var p = new PlayerHost(new PlayerScene().Add("The Band", "Tune", 10));
        // Fails both when no child has that name and when the child has no SongData, since either
        // gives null.
        Assert.NotNull(p.Host.Scene!.Find("SongList")!.FindChild("The Band - Tune")?.Get<SongData>());
    }
}
