using System.Numerics;
using Tapjam.DrumUi;
using Tapjam.Platform.Storage;
using Tapjam.Sequencer;
using Tapjam.Tests.Drum;

namespace Tapjam.Tests.Sequencer;

/// <summary>The melody lane's document and its row on the Mix panel, on the real drum scene.</summary>
public class MelodyLaneTests
{
    public static TheoryData<string, string, string?> HostileDocuments => new()
    {
        // stored text, the lane as it is read (instrument|volume|mute|notes), a log fragment (null: none)
        { "{\"instrument\":1,\"volume\":0.5,\"mute\":true,\"notes\":[[0,49,4],[2.5,40,1.5]]}", "1|0.5|True|0:49:4 2.5:40:1.5", null },
        { "nonsense", "0|1|False|", "melodyState: the stored text is not a JSON object" },
        { "[[0,49,4]]", "0|1|False|", "melodyState: the stored text is not a JSON object" },
        { "{\"instrument\":7,\"volume\":\"loud\",\"mute\":1,\"notes\":{}}", "0|1|False|", "the instrument is not 0, 1 or 2" },
        { "{\"volume\":3.5,\"notes\":[[16,49,1],[-1,49,1],[0,0,1],[0,89,1],[0,49,0],[0,49,-2],[0,49.5,1],[0,49],[\"0\",49,1],null,[15.75,88,2]]}",
          "0|1|False|15.75:88:2", "10 notes that are not" },
        { "{\"instrument\":2.0,\"volume\":-1,\"notes\":[[16.5,49,1],[3,1,1]]}", "2|0|False|3:1:1", "1 notes that are not" },
    };

    [Theory, MemberData(nameof(HostileDocuments))]
    public void Hostile_melody_documents_read_leniently_with_one_log_line(string stored, string expected, string? logged)
    {
        using var d = DrumHost.WithMixOpen(("gridState", "[\"1000000000000000\"]"), ("melodyState", stored));
        var lane = MelodyManager.Instance!.lane;
        var got = lane.Instrument + "|" + lane.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + lane.Mute + "|"
                  + string.Join(" ", lane.Notes.Select(n => FormattableString.Invariant($"{n.Step}:{n.Key}:{n.Length}")));
        Assert.Equal(expected, got);
        var lines = d.Log.Where(l => l.StartsWith("melodyState", StringComparison.Ordinal)).ToList();
        if (logged is null) Assert.Empty(lines);
        else Assert.Contains(logged, Assert.Single(lines));
        // Nothing is stored back by reading; an unreadable text is kept beside before anything stores over it.
        Assert.Equal(stored, d.Pref("melodyState"));
        if (logged?.Contains("not a JSON object", StringComparison.Ordinal) == true)
            Assert.Equal(stored, File.ReadAllText(Path.Combine(d.Engine.Prefs.Folder, "melodyState.json.unreadable")));
    }

    [Fact]
    public void The_melody_row_mutes_on_a_tap_sets_its_volume_by_a_drag_and_Clear_empties_it_after_asking()
    {
        using var d = DrumHost.WithMixOpen(("gridState", "[\"1000000000000000\"]"), ("melodyState", "{\"notes\":[[0,49,4],[14,52,4]]}"));
        d.Host.Step();
        // Three bars: the note held past the loop's end wraps to the left edge.
        var strip = d.Find("MelodyLane").Get<MelodyStrip>()!;
        Assert.Equal(3, strip.bars.Count(b => b.Enabled));
        d.Tap("MelodyLabel");
        Assert.Contains("\"mute\":true", d.Pref("melodyState"));
        d.Tap("MelodyLabel");
        var at = d.Host.CenterOf("MelodyLabel");
        long id = d.Host.TouchDown(at);
        d.Host.Step();
        for (int i = 1; i <= 4; i++) { d.Host.TouchMove(id, at + new Vector2(0, 20 * i)); d.Host.Step(); }
        d.Host.TouchUp(id, at + new Vector2(0, 80));
        d.Host.Step();
        var lane = MelodyManager.Instance!.lane;
        Assert.InRange(lane.Volume, 0.05f, 0.95f);
        Assert.Contains("\"mute\":false", d.Pref("melodyState"));

        d.Tap("ButtonClear");
        Assert.Equal(2, lane.Notes.Count); // the first tap only asks
        d.Tap("ButtonClear");
        Assert.Empty(lane.Notes);
        Assert.Contains("\"notes\":[]", d.Pref("melodyState"));
        d.Host.Step();
        Assert.Equal(0, strip.bars.Count(b => b.Enabled));
        Assert.True(EditHistory.Current!.Undo());
        Assert.Equal(2, lane.Notes.Count);
        Assert.Contains("[14,52,4]", d.Pref("melodyState"));
    }
}

/// <summary>How played keys become notes of the lane.</summary>
public class MelodyRecorderTests
{
    [Theory]
    // quantise, down and up positions in steps since the loop started, the note (step, length)
    [InlineData(true, 3.2, 3.9, 3.0, 0.5)]
    [InlineData(true, 3.26, 5.1, 3.5, 2.0)]
    [InlineData(true, 15.8, 17.3, 0.0, 1.5)]      // rounds up to the next pass's slot 0
    [InlineData(true, 14.0, 19.0, 14.0, 5.0)]     // held across the loop's end: it wraps, its length runs on
    [InlineData(true, 37.6, 37.65, 5.5, 0.5)]     // pass 2; the shortest note is half a step
    [InlineData(false, 3.26, 5.1, 3.26, 1.84)]
    [InlineData(false, 16.75, 16.7501, 0.75, 0.001)]
    public void A_key_becomes_a_note_on_the_lane(bool quantise, double down, double up, double step, double length)
    {
        var r = new MelodyRecorder(quantise);
        r.KeyDown(49, down);
        var note = r.KeyUp(49, up);
        Assert.NotNull(note);
        Assert.Equal(step, note.Value.Step, 6);
        Assert.Equal(length, note.Value.Length, 4);
        Assert.True(MelodyLane.IsValid(note.Value));
    }

    [Fact]
    public void The_last_pass_is_taken_back_whole_and_a_key_never_pressed_makes_no_note()
    {
        var r = new MelodyRecorder(true);
        Assert.Null(r.KeyUp(40, 3));
        foreach (var (key, at) in new[] { (40, 1.0), (41, 5.0), (42, 17.0), (43, 20.0), (44, 33.0) })
        {
            r.KeyDown(key, at);
            r.KeyUp(key, at + 1);
        }
        Assert.Equal([44], r.TakeLastPass().Select(n => n.Key));
        Assert.Equal([42, 43], r.TakeLastPass().Select(n => n.Key));
        r.KeyDown(45, 6);
        var held = r.ReleaseAll(8);
        Assert.Equal((6.0, 45, 2.0), (held[0].Step, held[0].Key, held[0].Length));
        Assert.Equal([40, 41, 45], r.TakeLastPass().Select(n => n.Key));
        Assert.False(r.HasNotes);
    }
}
