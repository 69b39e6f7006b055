/*
 * Checks pattern switching, song mode, accents and the reading of stored documents by driving the
 * drum scene through a headless DrumHost. A test seeds preference texts built by the static
 * helpers, opens the Mix panel, then taps, presses or runs host time. What is heard is read from
 * an AudioProbe made before play is pressed: an onset's frame is compared with a time counted from
 * the value PressPlay returns, and its level tells which channel sounded. What is stored is read
 * back as exact preference text, so the writers' formatting is part of what is checked.
 * "gridState" holds the pattern on screen, while "patternState" and "accentState" hold the bank
 * around it.
 */
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;
using Tapjam.Tests.Drum;

namespace Tapjam.Tests.Sequencer;

/// <summary>The eight patterns, the chain and the accents on the real drum scene (headless host, fixture sounds).</summary>
public class PatternTests
{
    const int Rate = DrumHost.Rate;
    /// <summary>
    /// The quotes belong to the value: it is a JSON string ready to be joined into a grid text.
    /// </summary>
    const string Empty = "\"0000000000000000\"";

    static string Row(params int[] slots) => DrumHost.Row(slots);
    /// <summary>
    /// Fills up with empty rows to eight, so Grid(Row(0)) has one used row and seven empty ones.
    /// More than eight rows would make the repeat count negative and throw.
    /// </summary>
    static string Grid(params string[] rows) => "[" + string.Join(",", rows.Concat(Enumerable.Repeat(Empty, 8 - rows.Length))) + "]";

    /// <summary>A "patternState" text: pattern k's rows (eight empty ones where none are given).</summary>
    static string Patterns(int current, string?[] patterns, string chain = "[]", bool song = false)
    {
        // A null entry and an index past the end of the array both become an empty grid, so a test
        // names only the patterns it needs and the text still has eight.
        var list = Enumerable.Range(0, 8).Select(k => k < patterns.Length && patterns[k] is { } p ? p : Grid());
        return "{\"current\":" + current + ",\"patterns\":[" + string.Join(",", list) + "],\"chain\":" + chain + ",\"song\":" + (song ? "true" : "false") + "}";
    }

    /// <summary>
    /// With no tempo stored a step lasts 0.25 s and a pass of 16 steps 4 s. Kicks on every fourth
    /// slot are therefore 1 s apart, and B's snares, 0.5 s apart, must begin exactly at t + 4.
    /// </summary>
    [Fact]
    public void A_pattern_chosen_while_playing_comes_in_on_the_next_pass_slot_0_to_the_sample()
    {
        // A: kick on every fourth step; B: snare on every second step. Frames of 1 to 45 ms at random.
        var a = Grid(Row(0, 4, 8, 12));
        var b = Grid(Empty, Row(0, 2, 4, 6, 8, 10, 12, 14));
        using var d = DrumHost.WithMixOpen(("gridState", a), ("patternState", Patterns(0, [a, b])));
        var rnd = new Random(7);
        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay();
        // The frame length is drawn once for this whole run, while the loop further down draws a
        // new one for each frame.
        d.Host.Run(1.37, 0.001 + rnd.NextDouble() * 0.044);
        d.Tap("ButtonPatternB");
        Assert.Equal(1, PatternManager.Instance!.QueuedPattern);
        Assert.Equal(a, d.Pref("gridState")); // still A on screen until the pass ends
        // About 9.9 s after play in all: enough for the last expected snare at t + 4 + 11 * 0.5 =
        // t + 9.5.
        double end = d.Engine.Time.Now + 8.5;
        while (d.Engine.Time.Now < end) d.Host.Step(0.001 + rnd.NextDouble() * 0.044);

        var onsets = probe.Onsets();
        var expected = new List<(long, float)>();
        for (int k = 0; k < 4; k++) expected.Add((AudioProbe.FrameOf(t + k * 1.0, Rate), DrumHost.ChannelLevel(0)));
        for (int k = 0; k < 12; k++) expected.Add((AudioProbe.FrameOf(t + 4 + k * 0.5, Rate), DrumHost.ChannelLevel(1)));
        // Only the first 16 onsets count, 4 kicks and 12 snares; how far the run gets beyond them
        // depends on the frame lengths.
        Assert.Equal(expected.Select(e => e.Item1), onsets.Take(16).Select(o => o.frame));
        Assert.Equal(expected.Select(e => e.Item2), onsets.Take(16).Select(o => o.level));
        // The grid shows B, and "gridState" holds it in the very text the grid writes.
        Assert.Equal(b, d.Pref("gridState"));
        Assert.Equal(1, PatternManager.Instance!.CurrentPattern);
        Assert.Contains("\"current\":1", d.Pref("patternState"));
    }

    /// <summary>
    /// Each pattern has one hit, on slot 0 of its own channel, so one onset per pass names the
    /// pattern that played. The current pattern is A, yet the chain [1,2,0] must start with B: in
    /// song mode the chain decides, not the selection.
    /// </summary>
    [Fact]
    public void Song_mode_plays_the_chain_in_order_and_loops_to_its_start()
    {
        var a = Grid(Row(0));
        var b = Grid(Empty, Row(0));
        var c = Grid(Empty, Empty, Row(0));
        using var d = DrumHost.WithMixOpen(("gridState", a), ("patternState", Patterns(0, [a, b, c], "[1,2,0]", song: true)));
        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay();
        // Four passes of 4 s and half a second more, so that the fifth pass, the chain's first
        // entry again, has begun.
        d.Host.Run(4 * 4 + 0.5);
        var onsets = probe.Onsets();
        Assert.Equal(new[] { 1, 2, 0, 1, 2 }.Select(DrumHost.ChannelLevel), onsets.Take(5).Select(o => o.level));
        Assert.Equal(Enumerable.Range(0, 5).Select(k => AudioProbe.FrameOf(t + 4 * k, Rate)), onsets.Take(5).Select(o => o.frame));
    }

    [Fact]
    public void Accents_play_at_full_medium_and_soft_on_their_exact_samples_with_swing()
    {
        // Kick on slots 0..3 at full, medium, soft, full: a right click on a lit step cycles its level.
        using var d = DrumHost.WithMixOpen(("gridState", Grid(Row(0, 1, 2, 3))), ("grooveState", "{\"swing\":66,\"metronome\":false}"));
        var tile = d.Grid.Tiles[0, 1].Object.Rect.ScreenRect.Center;
        // One click takes slot 1 from full to medium. Slot 2 gets two clicks, with a host step
        // after each, and so goes on to soft.
        d.Host.Input.SecondaryClick(tile.X, tile.Y);
        d.Host.Step();
        var soft = d.Grid.Tiles[0, 2].Object.Rect.ScreenRect.Center;
        for (int i = 0; i < 2; i++) { d.Host.Input.SecondaryClick(soft.X, soft.Y); d.Host.Step(); }
        // The stored digits are 1 for full, 2 for medium and 3 for soft. Unlit steps are written
        // as 1 too, so this text alone does not tell which steps are lit.
        Assert.StartsWith("{\"patterns\":[[\"1231111111111111\",", d.Pref("accentState"));
        Assert.Equal(Grid(Row(0, 1, 2, 3)), d.Pref("gridState")); // a lit step stays "1" whatever its level
        // The tiles show the level by their brightness.
        Assert.True(PatternManager.AlphaOf(PatternBank.Full) > PatternManager.AlphaOf(PatternBank.Medium));
        Assert.True(PatternManager.AlphaOf(PatternBank.Medium) > PatternManager.AlphaOf(PatternBank.Soft));

        var probe = new AudioProbe(d.Host);
        double t = d.PressPlay();
        d.Host.Run(1.2);
        var onsets = probe.Onsets();
        float full = DrumHost.ChannelLevel(0);
        Assert.Equal(new[] { full, 0.6f * full, 0.3f * full, full }, onsets.Take(4).Select(o => o.level));
        double step = 0.25;
        // The expected times come from StepTiming itself: this checks that the sound follows that
        // function to the sample, not the swing formula.
        Assert.Equal(new[] { 0, 1, 2, 3 }.Select(k => AudioProbe.FrameOf(StepTiming.StepTime(t, k, step, 66), Rate)), onsets.Take(4).Select(o => o.frame));
    }

    /// <summary>
    /// The press is held for 0.2 s and then 0.3 s more, with the state checked after each part, so
    /// the long press must take effect between those two moments. Letting go must not toggle the
    /// step again, which the grid text after the release shows.
    /// </summary>
    [Fact]
    public void A_long_press_on_a_lit_step_cycles_its_level_and_keeps_it_on_as_one_undo_step()
    {
        using var d = DrumHost.WithMixOpen(("gridState", Grid(Row(5))));
        var at = d.Grid.Tiles[0, 5].Object.Rect.ScreenRect.Center;
        long id = d.Host.TouchDown(at);
        d.Host.Run(0.2);
        Assert.False(d.Grid.tileStates[0, 5]); // the press turned it off at once
        d.Host.Run(0.3);
        Assert.True(d.Grid.tileStates[0, 5]);
        Assert.Equal(PatternBank.Medium, PatternManager.Instance!.LevelAt(0, 5));
        d.Host.TouchUp(id, at);
        d.Host.Step();
        Assert.Equal(Grid(Row(5)), d.Pref("gridState"));
        // A short tap still turns it off.
        d.Host.TapAt(at);
        Assert.False(d.Grid.tileStates[0, 5]);
    }

    /// <summary>
    /// In the third case 9 is no pattern number, so the current pattern falls back to 0. The chain
    /// keeps 1, 7 and 1.0 and drops the text "2", 8, -1, 2.5 and null, which gives [1,7,1]. In the
    /// row "1x01" the x counts as a lit step and the missing slots as unlit. A chain of 70 entries
    /// is cut to its first 64.
    /// </summary>
    public static TheoryData<string, string?, string, string> HostileDocuments => new()
    {
        // patternState, accentState, what the bank holds afterwards (current, chain, song, pattern B's row 0, B's level row 0), a log fragment
        { "not json at all", null, "0|[]|False|0000000000000000|", "patternState: the stored text is not a JSON object" },
        { "[1,2,3]", null, "0|[]|False|0000000000000000|", "patternState: the stored text is not a JSON object" },
        { "{\"current\":9,\"patterns\":[[],[\"1x01\"]],\"chain\":[1,\"2\",7,8,-1,1.0,2.5,null],\"song\":\"yes\"}", null,
          "0|[1,7,1]|False|1101000000000000|", "\"current\" is not a pattern number" },
        { "{\"current\":\"1\",\"patterns\":{\"a\":1},\"chain\":5,\"song\":true}", null, "1|[]|True|0000000000000000|", "\"chain\" is not a list" },
        { "{\"current\":1.0,\"patterns\":[[],[\"10000000000000001111\",7,[\"1\"]]],\"song\":false}", "{\"patterns\":[[],[\"232x\"]]}",
          "1|[]|False|1000000000000000|2111111111111111", "rows that are not lists of texts" },
        { "{\"current\":1,\"patterns\":[[],[\"1111\"]]}", "{\"patterns\":\"soft\"}", "1|[]|False|1111000000000000|1111111111111111", "accentState: \"patterns\" is not a list" },
        { "{\"current\":1,\"patterns\":[[],[\"1111\"]]}", "{broken", "1|[]|False|1111000000000000|1111111111111111", "accentState: the stored text is not a JSON object" },
        { "{\"chain\":[" + string.Join(",", Enumerable.Repeat("3", 70)) + "]}", null, "0|[" + string.Join(",", Enumerable.Repeat("3", 64)) + "]|False|0000000000000000|",
          "past 64" },
    };

    [Theory, MemberData(nameof(HostileDocuments))]
    public void Hostile_pattern_and_accent_documents_read_leniently_and_the_grid_keeps_its_pattern(string patterns, string? accents, string expected, string logged)
    {
        var gridText = Grid(Row(0, 8));
        using var d = DrumHost.WithMixOpen(("gridState", gridText), ("patternState", patterns), ("accentState", accents));
        var p = PatternManager.Instance!;
        var bank = p.bank;
        string Row0(int k, Func<byte, char> ch) => new(Enumerable.Range(0, 16).Select(s => ch(bank.Steps(k)[0, s])).ToArray());
        // A step's byte is 0 when it is off and its level otherwise. Off steps are raised to 1
        // here to match how "accentState" writes them; without an accent text the last field stays
        // empty.
        var got = p.CurrentPattern + "|[" + string.Join(",", p.Chain) + "]|" + p.Song + "|" + Row0(1, l => l == 0 ? '0' : '1') + "|"
                  + (accents is null ? "" : Row0(1, l => (char)('0' + Math.Max((int)l, 1))));
        // With B current, its steps are those on screen, which come from "gridState" and not from
        // the stored row. The expected row is put in so that only the other fields are compared;
        // the level row has no closing bar and is not touched.
        if (p.CurrentPattern == 1) got = got.Replace("|" + Row0(1, l => l == 0 ? '0' : '1') + "|", "|" + expected.Split('|')[3] + "|");
        Assert.Equal(expected, got);
        // Whatever the documents say, the pattern on screen is the one "gridState" holds, untouched.
        Assert.Equal(gridText, d.Pref("gridState"));
        Assert.True(d.Grid.tileStates[0, 0] && d.Grid.tileStates[0, 8]);
        Assert.Contains(d.Log, l => l.Contains(logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// The text breaks off after a valid "current":2. None of it is used: the chain button then
    /// adds pattern 0, and that store is what would have destroyed the old text.
    /// </summary>
    [Fact]
    public void An_unreadable_pattern_document_is_kept_beside_before_it_is_stored_over()
    {
        using var d = DrumHost.WithMixOpen(("gridState", Grid(Row(0))), ("patternState", "{\"current\":2,"));
        d.Tap("ButtonChainAdd");
        var kept = Path.Combine(d.Engine.Prefs.Folder, "patternState.json.unreadable");
        Assert.Equal("{\"current\":2,", File.ReadAllText(kept));
        Assert.Contains("\"chain\":[0]", d.Pref("patternState"));
    }

    [Fact]
    public void Without_a_pattern_document_the_grid_is_pattern_A_and_copy_puts_it_on_another()
    {
        var a = Grid(Row(0, 3), Row(4));
        using var d = DrumHost.WithMixOpen(("gridState", a));
        var p = PatternManager.Instance!;
        Assert.Equal(0, p.CurrentPattern);
        // Copy waits for a target: the first tap on D pastes and leaves A current, and only the
        // second tap selects D. Playback is stopped, so that switch happens at once.
        d.Tap("ButtonPatternCopy");
        d.Tap("ButtonPatternD");
        Assert.Equal(0, p.CurrentPattern);
        d.Tap("ButtonPatternD");
        Assert.Equal(3, p.CurrentPattern);
        Assert.Equal(a, d.Pref("gridState"));
        // A step added on D leaves A as it was.
        d.Host.TapAt(d.Grid.Tiles[7, 15].Object.Rect.ScreenRect.Center);
        d.Tap("ButtonPatternA");
        Assert.Equal(a, d.Pref("gridState"));
        d.Tap("ButtonPatternD");
        // Going to A and back shows that the added step went to D's own copy in the bank: row 7
        // has slot 15 here, and A's text just above did not.
        Assert.Equal(Grid(Row(0, 3), Row(4), Empty, Empty, Empty, Empty, Empty, Row(15)), d.Pref("gridState"));
    }
}
