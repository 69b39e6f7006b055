/*
 * Loads the piano scene over a folder of small generated WAV files and works its song list by
 * taps, wheel and keys. The tests compare the player's songs, its songSearchList rows and the
 * single page of row objects that SongListLayout shows. PianoWith builds the host and can take the
 * scan away from its feed, which lets a test choose when songs start to join. OpenList comes
 * before any input to the panel, and tests that need the folder's songs wait for the full count
 * first.
 */
using System.Numerics;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Scenes;
using Tapjam.Songs;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Songs;

/// <summary>The piano screen's song list with real files in the songs folder, through the real hit testing.</summary>
public class SongListPageTests
{
    /// <summary>
    /// Leaves the scan with its feed, so songs join as frames are stepped and the caller has to
    /// wait for them.
    /// </summary>
    static HeadlessHost PianoWith(int songs, out string folder) => PianoWith(songs, out folder, holdFolder: false, out _, out _);

    /// <param name="holdFolder">The folder's songs do not join until the test hands <paramref name="scan"/> back to <paramref name="feed"/>.</param>
    static HeadlessHost PianoWith(int songs, out string folder, bool holdFolder, out SongFolderFeed feed, out SongFolderScan? scan)
    {
        var host = TapjamHeadless.Create();
        folder = host.Engine.Paths.SongsFolder;
        Directory.CreateDirectory(folder);
        var wav = UserSongsTests.Wav(0.02);
        // Numbers are spread over 37 artists, so name order differs from the order of writing:
        // Song 00037 comes right after Song 00000, both being Artist 00.
        for (int i = 0; i < songs; i++) File.WriteAllBytes(Path.Combine(folder, $"Artist {i % 37:D2} - Song {i:D5}.wav"), wav);
        host.LoadScene(3);
        feed = host.Scene!.FindAll<SongFolderFeed>().Single();
        scan = feed.scan;
        // Cleared before the step below, so that frame has no scan to take songs from. The caller
        // still holds the scan through the out parameter.
        if (holdFolder) feed.scan = null;
        host.Step();
        return host;
    }

    static SongListLayout Layout(HeadlessHost host) => host.Scene!.Find("SongRows")!.Get<SongListLayout>()!;

    static void OpenList(HeadlessHost host)
    {
        host.Tap("SongListButton");
        host.Run(0.5);
    }

    [Fact]
    public void With_ten_thousand_songs_only_one_page_of_rows_is_built_no_two_overlap_while_filling_and_the_counter_fits()
    {
        using var host = PianoWith(10_000, out _, holdFolder: true, out var feed, out var scan);
        var player = MusicPlayerPiano.instance!;
        var line = host.Scene!.Find("UnplayableSongs")!;
        // The list opens with the built-in songs alone; the folder's join from then on (a frame joins a couple of
        // thousand of them, so they arrive over several, while the test looks).
        OpenList(host);
        // The five built-in songs fill exactly one page of five, so the first song from the folder
        // opens a second page.
        Assert.Equal(5, player.songs.Count);
        feed.scan = scan;
        var layout = Layout(host);
        // Every frame while the songs join (on the second page, where they arrive): each row shows one song, in a place of its own.
        for (int frame = 0; player.songs.Count < 10_005 && frame < 3000; frame++)
        {
            // Page counts from zero. There is nothing to turn to until a sixth song has joined;
            // after this tap Page is 1 and the condition stays false.
            if (layout.Page == 0 && layout.PageCount > 1) host.Tap("PageNext");
            host.Step();
            var shown = layout.PageRows.Where(r => r.ActiveInHierarchy).Select(r => r.Rect.ScreenRect).ToList();
            // The line about unplayable files takes up room among the rows, so it counts as one
            // more rectangle, but only while it can be seen.
            if (line.ActiveSelf && line.Get<FadeGroup>()!.Alpha > 0) shown.Add(line.Rect.ScreenRect);
            for (int a = 0; a < shown.Count; a++)
                for (int b = a + 1; b < shown.Count; b++)
                    Assert.False(Overlap(shown[a], shown[b]), $"two rows overlap at frame {frame}: {shown[a]} and {shown[b]}");
            if (frame % 20 == 0) Thread.Sleep(5); // let the folder's reader get ahead
        }
        Assert.Equal(10_005, player.songs.Count);
        Assert.Equal(10_005, player.songSearchList.Count);
        host.Step(); // the list shows what joined in the last frame at the next one
        // One page of row objects in the whole scene, however many songs there are.
        Assert.Equal(5, host.Scene.FindAll<ActivateSong>().Count);
        // The built-in songs fill page 0, so page 1 starts with the folder's first names in name
        // order: files 0 and 37 are the first two of Artist 00.
        Assert.Equal(new[] { "Artist 00 - Song 00000", "Artist 00 - Song 00037" }, layout.PageRows.Take(2).Select(r => r.Name));

        var counter = host.Scene.Find("PageText")!.Get<TextElement>()!;
        // 10,005 songs at five a page make 2001 pages, and the text counts from one, so Page 1
        // reads as 2.
        Assert.Equal("2 /\n2001", counter.Text);
        float width = host.Engine.Renderer.MeasureText(counter.Text, counter.FontSize, counter.Bold).X;
        Assert.InRange(width, 1, counter.Object.Rect.Size.X);
        // The counter stays inside the list panel.
        Assert.True(counter.Object.Rect.ScreenRect.XMax <= host.Scene.Find("SongSelectionContent")!.Rect.ScreenRect.XMax);
    }

    /// <summary>
    /// The shared width and the shared height must both be over half a pixel, so edges that touch
    /// or differ by rounding don't count. Rows spanning 0 to 40 and 39.8 to 80 share only 0.2 in
    /// height and pass; rectangles that lie apart give a negative number.
    /// </summary>
    static bool Overlap(RectF a, RectF b)
        => MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;

    [Fact]
    public void The_mouse_wheel_over_the_list_turns_its_pages_and_over_the_keys_leaves_them()
    {
        using var host = PianoWith(20, out _);
        // Five built-in songs and twenty from the folder make 25, which is the five full pages
        // checked below.
        UserSongsTests.StepUntilScanned(host, () => MusicPlayerPiano.instance!.songs.Count == 25);
        OpenList(host);
        var layout = Layout(host);
        Assert.Equal(5, layout.PageCount);
        var rows = host.CenterOf("SongRows");
        // The wheel acts on what is under the pointer, so the pointer has to be over the rows
        // first.
        host.MouseMove(rows);

        host.Input.MouseWheel(0, -1);       // towards the user: on
        host.Step();
        Assert.Equal(1, layout.Page);
        Assert.Equal("Artist 00 - Song 00000", layout.PageRows[0].Name);
        // Three notches in one frame turn three pages, from 1 to 4, the last.
        host.Input.MouseWheel(0, -3);
        host.Step();
        Assert.Equal(4, layout.Page);
        host.Input.MouseWheel(0, -1);       // past the last page: stays
        host.Step();
        Assert.Equal(4, layout.Page);
        // A smooth wheel's fractions add up to notches.
        for (int i = 0; i < 4; i++) { host.Input.MouseWheel(0, 0.25f); host.Step(); }
        // Four quarters upwards make one notch, so page 4 becomes 3. This also shows that the
        // notch past the end was not stored: a carried -1 would have cancelled the four quarters.
        Assert.Equal(3, layout.Page);

        // Four fifths of the way down the screen the pointer is over the keys. Had the two notches
        // reached the list, Page would be 1.
        host.MouseMove(new Vector2(host.Input.ScreenWidth / 2f, host.Input.ScreenHeight * 0.8f));
        host.Input.MouseWheel(0, 2);
        host.Step();
        Assert.Equal(3, layout.Page);
    }

    [Fact]
    public void An_invalid_pattern_says_so_under_the_search_field_until_the_pattern_is_whole()
    {
        using var host = PianoWith(0, out _);
        var player = MusicPlayerPiano.instance!;
        OpenList(host);
        var message = host.Scene!.Find("SearchMessage")!.Get<TextElement>()!;
        host.Tap("SearchSong");
        host.Type("neon");
        host.Step();
        Assert.Equal("", message.Text);
        // The folder is empty, so the one match is a built-in song.
        Assert.Single(player.songSearchList, r => r.shown);

        host.Type("(");
        host.Step();
        // The broken pattern does not filter: the rows still follow "neon", the last pattern that
        // was valid, and the message says so.
        Assert.Equal("Not a valid pattern: a ( has no ). The list shows the songs for \"neon\".", message.Text);
        Assert.Single(player.songSearchList, r => r.shown);
        // Under the field, inside the panel, clear of the buttons below it.
        var field = host.Scene.Find("SearchSong")!.Rect.ScreenRect;
        var line = message.Object.Rect.ScreenRect;
        // Y grows downwards, so the message must start at the field's lower edge, at most 4 below
        // it.
        Assert.InRange(line.Y, field.YMax - 0.5f, field.YMax + 4);
        Assert.True(line.YMax <= host.Scene.Find("SortButton")!.Rect.ScreenRect.Y);

        host.Type(")");
        host.Step();
        Assert.Equal("", message.Text);
        // "neon()" is valid, its group being empty. Two Backspaces, each in a frame of its own,
        // take it back to "neon", so the next character makes "neon[".
        host.KeyDown(Key.Backspace);
        host.Step();
        host.KeyDown(Key.Backspace);
        host.Step();
        host.Type("[");
        host.Step();
        Assert.StartsWith("Not a valid pattern: a [ has no ]", message.Text);
        Assert.Contains(host.Log.Lines, l => l.Contains("Song search: 'neon[' is not a valid pattern", StringComparison.Ordinal));
    }

    [Fact]
    public void Ctrl_A_selects_the_search_text_so_typing_replaces_it_and_Backspace_clears_it()
    {
        using var host = PianoWith(0, out _);
        OpenList(host);
        var field = host.Scene!.Find("SearchSong")!.Get<TextField>()!;
        host.Tap("SearchSong");
        host.Type("neon");
        host.Step();
        CtrlA(host);
        Assert.True(field.AllSelected);
        Assert.True(field.Selection!.Enabled);
        // The highlight has to be wide enough to see, yet no wider than the displayed text plus a
        // margin of 4.
        Assert.InRange(field.Selection.Object.Rect.Size.X, 10, field.Display!.Object.Rect.Size.X + 4);

        host.Type("maple");
        host.Step();
        // Without the selection the text would be "neonmaple".
        Assert.Equal("maple", field.Text);
        Assert.False(field.Selection.Enabled);
        Assert.Single(MusicPlayerPiano.instance!.songSearchList, r => r.shown);

        CtrlA(host);
        host.KeyDown(Key.Backspace);
        host.Step();
        // One Backspace removes the whole selection; as a plain Backspace it would have left
        // "mapl".
        Assert.Equal("", field.Text);
        Assert.All(MusicPlayerPiano.instance!.songSearchList, r => Assert.True(r.shown));
    }

    /// <summary>
    /// Ctrl goes down before A, and A carries the Ctrl modifier. The step in between lets the field
    /// handle the press before the keys are released, and the last step settles the release so a
    /// second call starts afresh.
    /// </summary>
    static void CtrlA(HeadlessHost host)
    {
        host.Input.KeyPress(Key.LeftCtrl, 0, KeyModifiers.None, repeat: false);
        host.Input.KeyPress(Key.A, 'a', KeyModifiers.Ctrl, repeat: false);
        host.Step();
        host.Input.KeyRelease(Key.A, 'a', KeyModifiers.Ctrl);
        host.Input.KeyRelease(Key.LeftCtrl, 0, KeyModifiers.None);
        host.Step();
    }

    [Fact]
    public void A_Z_is_lit_while_on_a_second_tap_returns_to_the_folder_order_and_songs_that_join_take_their_place()
    {
        using var host = PianoWith(3, out var folder);
        var player = MusicPlayerPiano.instance!;
        // All eight songs, five built-in and three from the folder, must be in before the folder
        // order is recorded below.
        UserSongsTests.StepUntilScanned(host, () => player.songs.Count == 8);
        OpenList(host);
        var button = host.Scene!.Find("SortButton")!.Get<Image>()!;
        var off = button.Color;
        var folderOrder = player.songSearchList.Select(r => r.Name).ToArray();

        host.Tap("SortButton");
        host.Step();
        var names = player.songSearchList.Select(r => r.Name).ToArray();
        Assert.Equal(names.OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase), names);
        Assert.Equal(SceneKit.Accent, button.Color);

        // A song arriving while A-Z is on goes to its place in the order.
        File.WriteAllBytes(Path.Combine(folder, "Aardvark - First.wav"), UserSongsTests.Wav(0.1));
        SongFolderWatchTests.StepWhileWaiting(host, () => player.songs.Count == 9, TimeSpan.FromSeconds(5));
        Assert.Equal("Aardvark - First", player.songSearchList[0].Name);

        host.Tap("SortButton");
        host.Step();
        // With A-Z off the new song stands last, at position 8, although its name sorts before the
        // Artist songs. Songs that arrive later are appended to the folder order, and sorting
        // moves rows without changing their pos.
        Assert.Equal(folderOrder.Append("Aardvark - First"), player.songSearchList.Select(r => r.Name));
        Assert.Equal(Enumerable.Range(0, 9), player.songSearchList.Select(r => r.pos));
        Assert.Equal(off, button.Color);
        Assert.Equal(player.songSearchList.Take(5).Select(r => r.Name), Layout(host).PageRows.Select(r => r.Name));
    }
}
