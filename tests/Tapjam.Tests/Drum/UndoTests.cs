/*
 * Makes each kind of edit on a running drum screen, then undoes and redoes it and compares the
 * state documents. Edit performs one named edit, Held reads the documents from the managers, and
 * Stored checks them against the stored preferences before returning them. The history is reached
 * through EditHistory.Current and the managers through the host, so both exist only once the
 * screen has started. Key and Drag step the host between their inputs, so the screen handles them
 * over several frames.
 */
using System.Numerics;
using Tapjam.DrumUi;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;
using Tapjam.Tests.Faults.Support;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Drum;

/// <summary>Undo and redo of every kind of edit on the drum screen, through the keys as the window delivers them.</summary>
public class UndoTests
{
    /// <summary>
    /// The quotes are part of the value, because Grid joins its rows as they are.
    /// </summary>
    const string Empty = "\"0000000000000000\"";
    /// <summary>
    /// Fills up with empty rows to the 8 channels, so Grid() is a blank pattern. Rows must bring
    /// their own quotes, and more than 8 would make Repeat throw on a negative count.
    /// </summary>
    static string Grid(params string[] rows) => "[" + string.Join(",", rows.Concat(Enumerable.Repeat(Empty, 8 - rows.Length))) + "]";

    /// <summary>Presses a key as `--key` does (its modifiers held around it) and lets it go.</summary>
    static void Key(DrumHost d, string keys)
    {
        Assert.True(InputScript.TryParseKey(keys + "@0", out var key));
        var script = new InputScript([key! with { At = d.Engine.Time.Now }]);
        do
        {
            // Feed returns null when it has nothing to complain of. The loop steps the host after
            // each feed until the script has run out.
            Assert.Null(script.Feed(d.Engine, d.Engine.Time.Now));
            d.Host.Step();
        } while (!script.IsEmpty);
        d.Host.Step();
    }

    /// <summary>
    /// The first index is the channel and the second the step.
    /// </summary>
    static void TapTile(DrumHost d, int c, int s) => d.Host.TapAt(d.Grid.Tiles[c, s].Object.Rect.ScreenRect.Center);

    static void Drag(DrumHost d, Vector2 from, Vector2 to)
    {
        long id = d.Host.TouchDown(from);
        d.Host.Step();
        // Six moves with a frame after each, so the tiles on the way see the finger. From step 0
        // to step 6 of a row, each move advances one step.
        for (int i = 1; i <= 6; i++)
        {
            d.Host.TouchMove(id, Vector2.Lerp(from, to, i / 6f));
            d.Host.Step();
        }
        d.Host.TouchUp(id, to);
        d.Host.Step();
    }

    /// <summary>The drum screen's documents as its managers hold them now.</summary>
    static Dictionary<string, string> Held(DrumHost d) => new()
    {
        ["gridState"] = d.Grid.StateText(),
        ["patternState"] = PatternManager.Instance!.PatternText(),
        ["accentState"] = PatternManager.Instance!.AccentText(),
        ["playState"] = d.Playback.StateText(),
        ["grooveState"] = d.Groove.StateText(),
        ["channelState"] = d.Mix.StateText(),
        ["soundState"] = d.Bank.StateText(),
    };

    /// <summary>What the managers hold, after checking that every document that moved since <paramref name="files"/> was stored as they hold it.</summary>
    static Dictionary<string, string> Stored(DrumHost d, Dictionary<string, string> files)
    {
        var held = Held(d);
        foreach (var (key, text) in held)
        {
            // A document passes if the store has what the manager holds, or still has the text
            // from before the edit. The second case lets through a document whose stored text is
            // written differently from the manager's own, such as an empty list of patterns.
            var stored = d.Pref(key);
            Assert.True(stored == text || stored == files[key], key + " is stored as " + stored + " while the screen holds " + text);
        }
        return held;
    }

    /// <summary>
    /// The stored texts under the same keys as Held, taken before the edit as the baseline for
    /// Stored.
    /// </summary>
    static Dictionary<string, string> Files(DrumHost d) => Held(d).Keys.ToDictionary(k => k, d.Pref);

    /// <summary>
    /// Each name needs a case in Edit; one without a case throws there.
    /// </summary>
    public static TheoryData<string> Edits => new()
    {
        "tile tap", "drag paint", "Clear", "copy onto a pattern", "Ctrl+V paste", "chain add", "chain remove", "Song toggle",
        "tempo", "swing", "metronome", "mute", "volume", "accent", "Reset",
    };

    /// <summary>
    /// Each case must add exactly one undo step, even where it takes two taps or a whole drag.
    /// </summary>
    static void Edit(DrumHost d, string edit)
    {
        switch (edit)
        {
            case "tile tap": TapTile(d, 2, 5); break;
            case "drag paint":
                Drag(d, d.Grid.Tiles[4, 0].Object.Rect.ScreenRect.Center, d.Grid.Tiles[4, 6].Object.Rect.ScreenRect.Center);
                Assert.True(Enumerable.Range(0, 7).All(s => d.Grid.tileStates[4, s]));
                break;
            case "Clear": d.Tap("ButtonClear"); d.Tap("ButtonClear"); break;
            case "copy onto a pattern": d.Tap("ButtonPatternCopy"); d.Tap("ButtonPatternE"); break;
            // Needs the Ctrl+C that the test sends beforehand.
            case "Ctrl+V paste": Key(d, "Ctrl+V"); break;
            case "chain add": d.Tap("ButtonChainAdd"); break;
            // Works because the stored chain starts with one entry.
            case "chain remove": d.Tap("ChainEntry0"); break;
            case "Song toggle": d.Tap("ButtonSong"); break;
            case "tempo": d.Tap("ButtonTempoUp"); break;
            case "swing": d.Tap("ButtonSwingUp"); break;
            case "metronome": d.Tap("ButtonMetronome"); break;
            case "mute": d.Tap("ChannelLabel2"); break;
            case "volume":
                var at = d.Host.CenterOf("ChannelLabel3");
                Drag(d, at, at + new Vector2(0, 60));
                break;
            case "accent":
                // Tile [0, 0] is lit in the starting grid, so there is a step whose level can
                // change.
                var tile = d.Grid.Tiles[0, 0].Object.Rect.ScreenRect.Center;
                d.Host.Input.SecondaryClick(tile.X, tile.Y);
                d.Host.Step();
                break;
            case "Reset": d.Tap("ButtonReset"); d.Tap("ButtonReset"); break;
            default: throw new ArgumentException(edit);
        }
        d.Host.Step();
    }

    [Theory, MemberData(nameof(Edits))]
    public void Each_kind_of_edit_is_undone_by_Ctrl_Z_and_redone_by_Ctrl_Shift_Z_and_Ctrl_Y(string edit)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-undo-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Pad 0 holds a take, so Reset has something to take away and its undo something to bring back.
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            // 2400 mono samples at 48000 a second make a take of 0.05 s.
            using (var fs = File.Create(Path.Combine(data, "s0.wav"))) Tapjam.Export.Pcm16Wav.Write(fs, Enumerable.Repeat(0.25f, 2400).ToArray(), 1, 48000);
            using var d = new DrumHost(dir);
            // Rows 2 and 4 stay empty, so the tile tap at [2, 5] and the drag along row 4 have
            // something to change.
            d.SetPref("gridState", Grid("\"1000100010001000\"", "\"0000100000001000\""));
            d.SetPref("patternState", "{\"current\":0,\"patterns\":[],\"chain\":[2],\"song\":false}");
            d.SetPref("soundState", StoredText.Sound(8, new HashSet<int> { 0 }));
            d.Start();
            d.StepUntilLoaded();
            d.Tap("ButtonMix");
            d.Host.Step();
            // Copying and choosing a pattern are no edits of their own: the paste is the step.
            if (edit == "Ctrl+V paste")
            {
                Key(d, "Ctrl+C");
                d.Tap("ButtonPatternC");
                Assert.Equal(0, EditHistory.Current!.UndoCount);
            }
            // Both baselines are taken after the pattern was chosen for the paste, because undoing
            // the paste must lead back to that point and not to the loaded screen.
            var files = Files(d);
            var before = Held(d);

            Edit(d, edit);
            var after = Stored(d, files);
            // Guards against an edit that does nothing, for which the undo checks would pass
            // without meaning.
            Assert.NotEqual(before, after);
            Assert.Equal(1, EditHistory.Current!.UndoCount);

            Key(d, "Ctrl+Z");
            d.StepUntilLoaded();
            Assert.Equal(before, Stored(d, files));
            Key(d, "Ctrl+Shift+Z");
            d.StepUntilLoaded();
            Assert.Equal(after, Stored(d, files));
            // Undoes once more, so that Ctrl+Y has a step to redo.
            Key(d, "Ctrl+Z");
            Key(d, "Ctrl+Y");
            d.StepUntilLoaded();
            Assert.Equal(after, Stored(d, files));
            // The Undo button does what Ctrl+Z does, and the screen reads back what was stored.
            d.Tap("ButtonUndo");
            d.StepUntilLoaded();
            Assert.Equal(before, Stored(d, files));
            // Stricter than Stored: the stored grid must now equal the held one, and the loop
            // checks that every tile shows its state.
            Assert.Equal(d.Grid.StateText(), d.Pref("gridState"));
            for (int c = 0; c < 8; c++)
                for (int s = 0; s < 16; s++)
                    Assert.Equal(d.Grid.tileStates[c, s], d.Grid.Tiles[c, s].PlayState);
            // The clip's name shows that the take removed by Reset is back on pad 0.
            if (edit == "Reset") Assert.Equal("s0", d.Bank.soundSources[0].Clip!.Name);
        }
        finally
        {
            // The host is already disposed here, as it was declared inside the try. A failed
            // delete is ignored so that it cannot hide the test's own result.
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    [Fact]
    public void Undo_keeps_at_least_100_steps_and_a_new_edit_drops_the_redo()
    {
        using var d = DrumHost.WithMixOpen(("gridState", Grid()));
        // Each tap hits a different tile, channel by channel within a step: i = 8 is channel 0,
        // step 1, and i = 119 is channel 7, step 14. Step 15 stays untouched.
        for (int i = 0; i < 120; i++) TapTile(d, i % 8, i / 8 % 16);
        Assert.Equal(120, EditHistory.Current!.UndoCount);
        for (int i = 0; i < 120; i++) Assert.True(EditHistory.Current.Undo());
        Assert.Equal(Grid(), d.Pref("gridState"));
        // With nothing left to undo, the call reports false.
        Assert.False(EditHistory.Current.Undo());
        // Leaves 119 steps that could be redone, so a count of 0 after the next tap shows that the
        // edit dropped them.
        Assert.True(EditHistory.Current.Redo());
        // The loop never reached this tile, so the tap is a new edit.
        TapTile(d, 7, 15);
        Assert.Equal(0, EditHistory.Current.RedoCount);
    }

    [Fact]
    public void Choosing_a_pattern_is_no_step_of_its_own_and_an_edit_that_changes_nothing_leaves_none()
    {
        using var d = DrumHost.WithMixOpen(("gridState", Grid()), ("playState", "{\"tempo\":240}"));
        d.Tap("ButtonPatternB");
        d.Tap("ButtonTempoUp"); // already at 240
        Assert.Equal(0, EditHistory.Current!.UndoCount);
    }
}
