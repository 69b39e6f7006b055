/*
 * Checks the step grid of 8 channels by 16 steps: its tiles, its stored text "gridState", and the
 * placing of tiles and playhead. GridTests runs the whole drum screen: a tap toggles a tile, the
 * tile raises OnTileChanged, and the grid's handler updates tileStates and stores the text. The
 * way back goes from the text to tileStates and on to the tiles, when the mix panel opens or
 * RestoreState is called. GridLayoutTests builds a small scene instead, with round measurements
 * that let positions be checked by hand.
 */
using System.Numerics;
using Tapjam.Platform.World;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;
using Tapjam.Tests.Drum;

namespace Tapjam.Tests.Sequencer;

public class GridTests
{
    /// <summary>
    /// Builds the exact text the grid stores: 8 strings of 16 characters, one string per channel.
    /// Grid((2, 5)) has "0000010000000000" as its third string and zeros elsewhere. Tests compare
    /// it character by character, so order and spacing matter.
    /// </summary>
    static string Grid(params (int c, int s)[] on)
    {
        var rows = new char[8][];
        for (int c = 0; c < 8; c++) rows[c] = new string('0', 16).ToCharArray();
        foreach (var (c, s) in on) rows[c][s] = '1';
        return "[" + string.Join(",", rows.Select(r => "\"" + new string(r) + "\"")) + "]";
    }

    /// <summary>
    /// The grid's own record of the pattern, written in the same form as TilesShown so that the two
    /// can be compared as strings.
    /// </summary>
    static string TileStates(TileManager g)
    {
        var sb = new System.Text.StringBuilder();
        for (int c = 0; c < 8; c++) { for (int s = 0; s < 16; s++) sb.Append(g.tileStates[c, s] ? '1' : '0'); sb.Append('|'); }
        return sb.ToString();
    }

    /// <summary>
    /// Reads the tiles' PlayState, which can differ from tileStates until the mix panel has opened.
    /// </summary>
    static string TilesShown(TileManager g)
    {
        var sb = new System.Text.StringBuilder();
        for (int c = 0; c < 8; c++) { for (int s = 0; s < 16; s++) sb.Append(g.Tiles[c, s].PlayState ? '1' : '0'); sb.Append('|'); }
        return sb.ToString();
    }

    [Fact]
    public void A_tap_on_a_tile_stores_the_grid_and_a_second_tap_restores_it()
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonMix");
        // Opening the panel must not store anything by itself.
        Assert.False(d.HasPref("gridState"));
        var tile = d.Grid.Tiles[2, 5];
        d.Host.TapAt(tile.Object.Rect.ScreenRect.Center);
        Assert.Equal(Grid((2, 5)), d.Pref("gridState"));
        Assert.True(tile.PlayState);
        // A tile that is on rests at alpha 0.7, one that is off at 0; 1 is kept for the flash.
        Assert.Equal(0.7f, tile.Object.GetInChildren<FadeGroup>()!.Alpha);
        d.Host.TapAt(tile.Object.Rect.ScreenRect.Center);
        Assert.Equal(Grid(), d.Pref("gridState"));
        Assert.Equal(0f, tile.Object.GetInChildren<FadeGroup>()!.Alpha);
    }

    [Fact]
    public void The_pattern_survives_a_restart_and_comes_back_when_the_mix_panel_opens()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-grid-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var d = new DrumHost(dir).Start())
            {
                d.Tap("ButtonMix");
                foreach (var (c, s) in new[] { (0, 0), (0, 4), (7, 15), (3, 9) })
                    d.Host.TapAt(d.Grid.Tiles[c, s].Object.Rect.ScreenRect.Center);
            }
            using (var d = new DrumHost(dir).Start())
            {
                // The tiles' own start shows every step off while tileStates holds the stored pattern.
                Assert.Equal(Grid((0, 0), (0, 4), (7, 15), (3, 9)).Count(ch => ch == '1'), TileStates(d.Grid).Count(ch => ch == '1'));
                // Has to be checked before the tap on ButtonMix, which brings the tiles in line
                // with tileStates.
                Assert.DoesNotContain('1', TilesShown(d.Grid));
                d.Tap("ButtonMix");
                Assert.Equal(TileStates(d.Grid), TilesShown(d.Grid));
                Assert.True(d.Grid.Tiles[7, 15].PlayState && d.Grid.Tiles[3, 9].PlayState);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A usable array replaces the whole pattern: in a row only '1' means on, steps past 16 and
    /// rows past 8 are dropped, and whatever is missing is off. So "1x1" gives steps 0 and 2 of
    /// channel 0, and the earlier step 6,6 goes out. An empty array, another kind of value or
    /// broken JSON changes nothing.
    /// </summary>
    public static TheoryData<string, string> StoredGrids => new()
    {
        // stored text, steps on afterwards ("c,s" list) or "keep" for a grid that keeps its states
        { "[\"1\"]", "0,0" },
        { "[\"1x1\"]", "0,0 0,2" },
        { "[\"11111111111111111111\"]", "0,0 0,1 0,2 0,3 0,4 0,5 0,6 0,7 0,8 0,9 0,10 0,11 0,12 0,13 0,14 0,15" },
        { "[\"0\",\"0\",\"0\",\"0\",\"0\",\"0\",\"0\",\"0\",\"1\",\"1\"]", "" },
        { "[\"0\",\"01\"]", "1,1" },
        { "[1,\"01\"]", "1,1" },
        { "[]", "keep" },
        { "{}", "keep" },
        { "\"1111\"", "keep" },
        { "[\"1\",", "keep" },
        { "not json", "keep" },
    };

    [Theory, MemberData(nameof(StoredGrids))]
    public void A_stored_grid_is_read_by_the_rules(string stored, string expected)
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonMix");
        d.Host.TapAt(d.Grid.Tiles[6, 6].Object.Rect.ScreenRect.Center); // the current state: one step on
        d.SetPref("gridState", stored);
        // Leaving the mix panel and opening it again makes the grid read the planted text.
        d.Tap("ButtonSample");
        d.Tap("ButtonMix");
        // Collected by channel and then by step, the order in which the expected lists are
        // written.
        var on = new List<string>();
        for (int c = 0; c < 8; c++) for (int s = 0; s < 16; s++) if (d.Grid.Tiles[c, s].PlayState) on.Add(c + "," + s);
        Assert.Equal(expected == "keep" ? "6,6" : expected, string.Join(" ", on));
        Assert.Equal(TileStates(d.Grid), TilesShown(d.Grid));
        // Reading never stores the document back.
        Assert.Equal(stored, d.Pref("gridState"));
    }

    [Fact]
    public void Restoring_raises_no_tile_event()
    {
        using var d = new DrumHost().Start();
        int events = 0;
        // Subscribes to all 128 tiles. An event raised here would reach the grid's handler as
        // well, and reading would turn into storing.
        foreach (var t in d.Grid.Tiles) t.OnTileChanged += (_, _) => events++;
        d.SetPref("gridState", Grid((1, 1), (2, 2)));
        d.Grid.RestoreState();
        Assert.Equal(0, events);
        // Shows that the restore did happen; without it, zero events would prove nothing.
        Assert.True(d.Grid.Tiles[1, 1].PlayState);
    }

    [Fact]
    public void A_flash_ends_at_the_alpha_of_the_state_the_tile_has_then()
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonMix");
        var tile = d.Grid.Tiles[0, 0];
        var group = tile.Object.GetInChildren<FadeGroup>()!;
        tile.SetPlayState(true);
        tile.OnPlayHit();
        Assert.True(tile.VisualState);
        Assert.Equal(1f, group.Alpha);
        // 0.12 s is long enough for the flash to run out.
        d.Host.Run(0.12);
        Assert.False(tile.VisualState);
        Assert.Equal(0.7f, group.Alpha);

        tile.OnPlayHit();
        d.Host.TapAt(tile.Object.Rect.ScreenRect.Center); // turned off during the flash
        Assert.False(tile.PlayState);
        // The alpha is chosen when the flash ends, not when it starts: the tile was on at the hit,
        // but ends at 0 instead of 0.7.
        d.Host.Run(0.12);
        Assert.Equal(0f, group.Alpha);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_visual_state_setter_leaves_the_flash_and_the_alpha_alone(bool value)
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonMix");
        var tile = d.Grid.Tiles[1, 3];
        var group = tile.Object.GetInChildren<FadeGroup>()!;
        tile.SetPlayState(true);

        // Outside a flash: only the flag changes, and it stays as set.
        tile.SetVisualState(value);
        // Longer than a flash, so a timer started by the setter would show up as a changed flag.
        d.Host.Run(0.2);
        Assert.Equal(value, tile.VisualState);
        Assert.Equal(0.7f, group.Alpha);

        // During a flash: the flash still ends on time.
        tile.OnPlayHit();
        tile.SetVisualState(value);
        Assert.Equal(1f, group.Alpha);
        d.Host.Run(0.12);
        // The end of the flash clears the flag even when the setter had just put it to true.
        Assert.False(tile.VisualState);
        Assert.Equal(0.7f, group.Alpha);
    }

    [Fact]
    public void A_press_without_subscribers_toggles_but_stores_nothing()
    {
        using var d = new DrumHost().Start();
        d.Tap("ButtonMix");
        var tile = d.Grid.Tiles[4, 4];
        // Cuts the link between tile and grid. The tile still toggles itself, but tileStates and
        // the stored text depend on this handler.
        tile.OnTileChanged -= d.Grid.HandleOnTileChanged;
        d.Host.TapAt(tile.Object.Rect.ScreenRect.Center);
        Assert.True(tile.PlayState);
        Assert.False(d.Grid.tileStates[4, 4]);
        Assert.False(d.HasPref("gridState"));
    }

    [Fact]
    public void Leaving_the_scene_unsubscribes_every_tile()
    {
        using var d = new DrumHost().Start();
        // Taken before leaving, because the tiles are examined after their scene has gone.
        var tiles = d.Grid.Tiles;
        d.Tap("BackButton");
        d.Host.Step();
        // A two-dimensional array offers only the untyped enumerator, so Cast is needed to list
        // its tiles.
        Assert.All(tiles.Cast<Tile>(), t => Assert.False(t.HasSubscribers));
    }
}

/// <summary>The layout arithmetic on a grid rectangle of 1940 x 490.</summary>
public class GridLayoutTests
{
    /// <summary>The grid and its bar; with <paramref name="barFirst"/> the playhead component starts before the grid.</summary>
    sealed class GridScene(bool barFirst = false) : ISceneBuilder
    {
        public string Name => "Grid";
        public void Build(Scene scene)
        {
            var canvas = scene.CreateObject("Canvas");
            var c = canvas.Add<Canvas>();
            // Equal to the window size the tests pass to the host, so canvas units and pixels
            // agree.
            c.ReferenceWidth = 2000; c.ReferenceHeight = 600;
            // Here the component sits on another object than the bar it moves, and is created
            // ahead of the grid, whose layout it needs.
            if (barFirst) canvas.CreateChild("Playhead").Add<LocationBar>();
            var grid = canvas.CreateChild("Grid");
            grid.Rect.Place(Vector2.Zero, new Vector2(30, 50), new Vector2(1940, 490), Vector2.Zero);
            var tm = grid.Add<TileManager>();
            for (int k = 0; k < 4; k++)
                tm.tileObject.Add(new ObjectTemplate("T" + k, o =>
                {
                    o.Rect.Stretch();
                    o.Add<FadeGroup>();
                    o.Add<Image>();
                    o.Add<Tile>();
                }));
            var bar = grid.CreateChild("LocationBar");
            // Anchored to the grid's left edge over its full height, so AnchoredPosition.X counts
            // from that edge.
            bar.Rect.AnchorMin = Vector2.Zero; bar.Rect.AnchorMax = new Vector2(0, 1); bar.Rect.Pivot = new Vector2(0, 0.5f);
            // The height of 7 is there to show that moving the bar changes X alone.
            bar.Rect.AnchoredPosition = new Vector2(0, 7);
            bar.Add<FadeGroup>();
            if (!barFirst) bar.Add<LocationBar>();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_playhead_starts_on_step_0_whichever_starts_first(bool barFirst)
    {
        using var host = new Platform.Hosting.HeadlessHost(new ISceneBuilder[] { new GridScene(barFirst) }, width: 2000, height: 600);
        host.LoadScene(0);
        host.Step();
        var bar = host.Scene!.Find("LocationBar")!;
        // Step 0's column: 20 units in, nudged 22 toward its group like the tiles.
        Assert.Equal(new Vector2(42, 7), bar.Rect.AnchoredPosition);
        // 16 columns of 120 units: a tile of 100 and a gap of 20.
        Assert.Equal(1920f, LocationBar.Instance!.RangeWidth);
        Assert.Equal(0f, bar.Get<FadeGroup>()!.Alpha);
    }

    [Fact]
    public void Tiles_and_playhead_follow_the_measurements()
    {
        using var host = new Platform.Hosting.HeadlessHost(new ISceneBuilder[] { new GridScene() }, width: 2000, height: 600);
        host.LoadScene(0);
        host.Step();
        var tm = TileManager.Instance!;
        // The measurements fill the rectangle: 16 x (100 + 20) + 20 = 1940 across and 8 x (50 +
        // 10) + 10 = 490 down.
        Assert.Equal(20f, tm.Layout.xOffset);
        Assert.Equal(100f, tm.Layout.tileWidth);
        Assert.Equal(10f, tm.Layout.rowUnit);
        Assert.Equal(50f, tm.Layout.tileHeight);

        // Slot s starts at 20 + 120 x s and is then nudged toward the middle of its group of four
        // by +22, +7.5, -7.5 or -22. Slot 1 gives 140 + 7.5 = 147.5, and slot 4 opens the next
        // group at 500 + 22 = 522.
        float[] lefts = { 42, 147.5f, 252.5f, 358, 522 };
        for (int s = 0; s < lefts.Length; s++) Assert.Equal(lefts[s], tm.Tiles[0, s].Object.Rect.OffsetMin.X, 3);
        var last = tm.Tiles[0, 15].Object.Rect;
        Assert.Equal(1798f, last.OffsetMin.X, 3);
        // OffsetMax counts from the right edge: 1798 + 100 - 1940 = -42.
        Assert.Equal(-42f, last.OffsetMax.X, 3);
        // Channel 0 is the top row, though Y grows upward: 490 - 10 - 50 = 430. Channel 7 ends up
        // 10 above the bottom.
        Assert.Equal(430f, tm.Tiles[0, 3].Object.Rect.OffsetMin.Y, 3);
        Assert.Equal(-10f, tm.Tiles[0, 3].Object.Rect.OffsetMax.Y, 3);
        Assert.Equal(10f, tm.Tiles[7, 3].Object.Rect.OffsetMin.Y, 3);
        Assert.Equal(-430f, tm.Tiles[7, 3].Object.Rect.OffsetMax.Y, 3);

        // The drawn rectangle of slot 15 spans 1798 to 1898 from the grid's left edge.
        var gridRect = tm.Object.Rect.CanvasRect;
        var r = last.CanvasRect;
        Assert.Equal(1798f, r.X - gridRect.X, 3);
        Assert.Equal(100f, r.Width, 3);

        var lb = LocationBar.Instance!;
        Assert.Equal(1920f, lb.RangeWidth);
        var barRect = host.Scene!.Find("LocationBar")!.Rect;
        // The bar stands on its column's tiles: 20 + 120 x slot, nudged as the tiles are.
        Assert.Equal(new Vector2(42, 7), barRect.AnchoredPosition);
        lb.UpdatePosition(15);
        Assert.Equal(new Vector2(1798, 7), barRect.AnchoredPosition);
        lb.UpdatePosition(1);
        Assert.Equal(147.5f, barRect.AnchoredPosition.X);
        // The bar takes the width of a tile, not of the whole 120 unit column.
        Assert.Equal(100f, barRect.SizeDelta.X);
        lb.Reset();
        Assert.Equal(42f, barRect.AnchoredPosition.X);
        // The bar draws above the tiles and starts hidden.
        Assert.Equal("LocationBar", tm.Object.Children[^1].Name);
        Assert.Equal(0f, barRect.Object.Get<FadeGroup>()!.Alpha);
    }
}
