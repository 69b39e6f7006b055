/*
 * Tests InputScript, which turns short texts into timed touches, keys, taps and drags and plays
 * them into a running engine. The first half checks the TryParse methods, including what they must
 * refuse. The rest passes events to a script and calls Feed with the time the coming frame will
 * reach, then Step, so that due events land in that frame. Feed returns null, or a message when an
 * event cannot be carried out.
 */
using System.Numerics;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Input;
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests;

public class InputScriptTests
{
    /// <summary>
    /// The form is x,y@time with an optional :hold, which is 0.1 when left out. A hold of 0 is
    /// allowed and kept.
    /// </summary>
    [Theory]
    [InlineData("300,400@2", 300f, 400f, 2.0, 0.1)]
    [InlineData("300,400@2:0.5", 300f, 400f, 2.0, 0.5)]
    [InlineData("0.5,1.25@0:0", 0.5f, 1.25f, 0.0, 0.0)]
    public void TouchValuesParse(string value, float x, float y, double at, double hold)
    {
        Assert.True(InputScript.TryParseTouch(value, out var t));
        Assert.Equal(new ScriptedTouch(x, y, at, hold), t);
    }

    /// <summary>
    /// In order: no time, one coordinate, no numbers, a negative time, a colon without a hold, a
    /// time that is not a number, and a coordinate too many.
    /// </summary>
    [Theory]
    [InlineData("300,400")]
    [InlineData("300@1")]
    [InlineData("a,b@1")]
    [InlineData("1,2@-1")]
    [InlineData("1,2@1:")]
    [InlineData("1,2@NaN")]
    [InlineData("1,2,3@1")]
    public void MalformedTouchesAreRefused(string value) => Assert.False(InputScript.TryParseTouch(value, out _));

    /// <summary>
    /// A plus sign both joins modifiers and belongs to some key names: "Keypad +" is one key,
    /// whereas "Ctrl+Q" is a key with a modifier. Plain digits map to D0 and D1, and names work
    /// with or without their spaces.
    /// </summary>
    [Theory]
    [InlineData("Space@1", Key.Space, 1, 0.1, KeyModifiers.None)]
    [InlineData("backspace@2.5", Key.Backspace, 2.5, 0.1, KeyModifiers.None)]
    [InlineData("N@2:1", Key.N, 2, 1, KeyModifiers.None)]
    [InlineData("1@0.5", Key.D1, 0.5, 0.1, KeyModifiers.None)]
    [InlineData("0@1", Key.D0, 1, 0.1, KeyModifiers.None)]
    [InlineData("Escape@3", Key.Escape, 3, 0.1, KeyModifiers.None)]
    [InlineData("F11@1", Key.F11, 1, 0.1, KeyModifiers.None)]
    [InlineData("left@1:0", Key.Left, 1, 0, KeyModifiers.None)]
    [InlineData(",@1", Key.Comma, 1, 0.1, KeyModifiers.None)]
    [InlineData("Keypad +@1", Key.KeypadPlus, 1, 0.1, KeyModifiers.None)]
    [InlineData("KeypadMinus@1", Key.KeypadMinus, 1, 0.1, KeyModifiers.None)]
    [InlineData("Left Ctrl@1", Key.LeftCtrl, 1, 0.1, KeyModifiers.None)]
    [InlineData("Ctrl+Q@4", Key.Q, 4, 0.1, KeyModifiers.Ctrl)]
    [InlineData("ctrl+shift+=@4:0.5", Key.Equals, 4, 0.5, KeyModifiers.Ctrl | KeyModifiers.Shift)]
    public void KeysParseBySdlNamesInAnyCase(string value, Key key, double at, double hold, KeyModifiers mods)
    {
        Assert.True(InputScript.TryParseKey(value, out var k));
        Assert.Equal(new ScriptedKey(key, at, hold, mods), k);
    }

    /// <summary>
    /// SDL calls the main key Return, so "Enter" is unknown. A modifier with no key after it is
    /// refused, as is a known modifier with an unknown key.
    /// </summary>
    [Theory]
    [InlineData("Enter@1")]
    [InlineData("None@1")]
    [InlineData("Space")]
    [InlineData("Ctrl+@1")]
    [InlineData("Q@1:")]
    [InlineData("Q@1:-2")]
    [InlineData("Ctrl+Nope@1")]
    [InlineData("@1")]
    public void UnknownKeysAreRefused(string value) => Assert.False(InputScript.TryParseKey(value, out _));

    [Fact]
    public void TapNamesMayContainAnAt()
    {
        Assert.True(InputScript.TryParseTap("pad@2@1.5", out var tap));
        Assert.Equal(new ScriptedTap("pad@2", 1.5), tap);
        Assert.False(InputScript.TryParseTap("@1", out _));
    }

    [Fact]
    public void AScriptedTapPressesTheNamedObjectAndReleasesItOnTheNextFrame()
    {
        using var host = Hosts.With(s =>
        {
            var canvas = Hosts.Canvas(s);
            Hosts.Box(canvas, "Pad", 100, 100, 200, 200).Add<PointerProbe>();
        });
        var probe = host.Scene!.Find("Pad")!.Get<PointerProbe>()!;
        // A hold of 0 still has to show the key as pressed for one frame.
        var script = new InputScript(new ScriptedInput[] { new ScriptedTap("Pad", 0.04), new ScriptedKey(Key.Space, 0.04, Hold: 0) });
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // Feed gets the end time of the frame that Step is about to run. At 60 frames a second
            // these are 0.017, 0.033 and 0.05, so events set for 0.04 land in the third frame.
            Assert.Null(script.Feed(host.Engine, host.Engine.Time.Now + 1 / 60.0));
            host.Step();
            seen.Add(string.Join(",", probe.Events) + (host.Input.GetKeyDown(Key.Space) ? " +space" : ""));
        }
        // The probe's list is cumulative, so the earlier press is repeated in later entries, while
        // " +space" appears in the third alone.
        Assert.Equal(new[] { "", "", "down Pad #0 +space", "down Pad #0,up Pad #0", "down Pad #0,up Pad #0" }, seen.Take(5));
        Assert.True(script.IsEmpty);
        // The press lands in the frame at 0.05 s but keeps its own time, as a real event keeps its timestamp.
        Assert.Equal(0.04, probe.LastDownTime, 9);
    }

    [Fact]
    public void ATapOnAMissingNameReportsItWhenItsTimeComes()
    {
        using var host = Hosts.With(s => Hosts.Canvas(s));
        var script = new InputScript(new[] { new ScriptedTap("Nope", 0.5) });
        // The name is not reported as missing before the tap is due. A feed time equal to the
        // tap's own time counts as due.
        Assert.Null(script.Feed(host.Engine, 0.4));
        Assert.Equal("--tap Nope@0.5: no scene object is named 'Nope' in scene 0 (S0)", script.Feed(host.Engine, 0.5));
    }

    [Fact]
    public void AScriptedTouchIsHeldForItsHoldTime()
    {
        using var host = Hosts.With(s =>
        {
            var canvas = Hosts.Canvas(s);
            Hosts.Box(canvas, "Pad", 0, 0, 400, 400).Add<PointerProbe>();
        });
        var probe = host.Scene!.Find("Pad")!.Get<PointerProbe>()!;
        var script = new InputScript(new[] { new ScriptedTouch(100, 600, 0, 0.5) });
        // Stays at -1 if no release arrives within 60 steps, which then fails the range check
        // below.
        double upAt = -1;
        for (int i = 0; i < 60 && upAt < 0; i++)
        {
            script.Feed(host.Engine, host.Engine.Time.Now + 0.1);
            host.Step(0.1);
            if (probe.Events.Count == 2) upAt = host.Engine.Time.Now;
        }
        Assert.Equal("down Pad #0", probe.Events[0]);
        // The release can only be seen at a frame's end, so with steps of 0.1 it may come a little
        // after 0.5.
        Assert.InRange(upAt, 0.5, 0.7);
    }

    [Fact]
    public void AScriptedDragSlidesEvenlyAndLiftsAtItsEnd()
    {
        var touches = new List<Touch>();
        using var host = Hosts.With(s => s.CreateObject("Log").Add<TouchRecorder>().Seen = touches);
        // 400 units in 0.4 s is 100 per frame. The first frame reports the press at 100, so 200 is
        // never seen; at 0.2 s the touch is at 300, and at 0.4 s it reaches 500. The lift follows
        // one frame later.
        var script = new InputScript(new[] { new ScriptedDrag(100, 50, 500, 50, 0, 0.4) });
        for (int i = 0; i < 8; i++)
        {
            script.Feed(host.Engine, host.Engine.Time.Now + 0.1);
            host.Step(0.1);
        }
        // Down in the first frame, then where the script's time puts it in each frame, the end point reached as a move.
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended },
                     touches.Select(t => t.Phase));
        // Rounding hides the small float errors from adding up steps of 0.1.
        Assert.Equal(new[] { 100f, 300, 400, 500, 500 }, touches.Select(t => MathF.Round(t.Position.X)));
        Assert.True(script.IsEmpty);
    }

    [Theory]
    [InlineData("1,2,3,4@1", 0.5)]
    [InlineData("1,2,3,4@1:2", 2)]
    public void DragsParseWithADefaultDuration(string value, double duration)
    {
        Assert.True(InputScript.TryParseDrag(value, out var d));
        Assert.Equal(new ScriptedDrag(1, 2, 3, 4, 1, duration), d);
    }

    /// <summary>
    /// In order: three coordinates, a coordinate that is no number, no time, and a negative
    /// duration.
    /// </summary>
    [Theory]
    [InlineData("1,2,3@1")]
    [InlineData("1,2,3,x@1")]
    [InlineData("1,2,3,4")]
    [InlineData("1,2,3,4@1:-1")]
    public void MalformedDragsAreRefused(string value) => Assert.False(InputScript.TryParseDrag(value, out _));

    sealed class TouchRecorder : Component
    {
        /// <summary>
        /// The drag test swaps in its own list, so it can read the touches without looking up the
        /// component.
        /// </summary>
        public List<Touch> Seen = new();
        public override void OnFrame()
        {
            // Adds one entry per touch and frame, so the list shows what a component sees frame by
            // frame.
            for (int i = 0; i < Engine.Input.TouchCount; i++) Seen.Add(Engine.Input.GetTouch(i));
        }
    }
}
