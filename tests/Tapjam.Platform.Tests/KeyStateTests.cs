/*
 * Checks how key and wheel events become per-frame state, and how presses reach pointer handlers
 * through the UI system. The key state tests queue events on host.Input, run a Step to make them
 * current, and then compare whether a key is held, whether it was pressed in this frame, and the
 * event list that KeyLog gathers. The key press tests build a canvas instead: one calls Press and
 * ReleasePress directly, the other holds a touch on a button with PressRepeat and counts the
 * presses its handler gets.
 */
using System.Numerics;
using Tapjam.Platform.Input;
using Tapjam.Platform.Tests.Support;
using Tapjam.Platform.UI;

namespace Tapjam.Platform.Tests;

/// <summary>Keys by position: held between press and release, repeats flagged, released when the window loses focus.</summary>
public sealed class KeyStateTests
{
    sealed class KeyLog : Component
    {
        /// <summary>
        /// Events of all steps in one run, in the order they were reported. Tests index or skip
        /// into it, so an event added to an early step shifts the later ones.
        /// </summary>
        public readonly List<KeyEvent> Events = new();
        public override void OnFrame()
        {
            for (int i = 0; i < Engine.Input.KeyEventCount; i++) Events.Add(Engine.Input.GetKeyEvent(i));
        }
    }

    static (Platform.Hosting.HeadlessHost host, KeyLog log) Host()
    {
        var host = Hosts.With(s => s.CreateObject("Log").Add<KeyLog>());
        return (host, host.Scene!.FindFirst<KeyLog>()!);
    }

    [Fact]
    public void AKeyIsHeldFromItsPressToItsReleaseAndItsRepeatsAreFlagged()
    {
        var (host, log) = Host();
        using var _ = host;
        host.Input.KeyPress(Key.N, 'n', KeyModifiers.None, repeat: false);
        host.Step();
        Assert.True(host.Input.IsKeyHeld(Key.N));
        Assert.True(host.Input.GetKeyDown(Key.N));

        host.Input.KeyPress(Key.N, 'n', KeyModifiers.None, repeat: true);
        host.Step();
        Assert.True(host.Input.IsKeyHeld(Key.N));
        Assert.False(host.Input.GetKeyDown(Key.N));      // a repeat is no new press
        Assert.True(host.Input.GetKeyDownRaw(Key.N));    // but a text field sees it (Backspace held deletes on)

        host.Input.KeyRelease(Key.N, 'n', KeyModifiers.None);
        host.Step();
        Assert.False(host.Input.IsKeyHeld(Key.N));
        // The repeat is logged as a press with its flag set, between the real press and the
        // release.
        Assert.Equal(new[] { (Key.N, true, false), (Key.N, true, true), (Key.N, false, false) },
                     log.Events.Select(e => (e.Key, e.Down, e.Repeat)));
    }

    [Fact]
    public void LosingFocusReleasesEveryHeldKeyAndTheRepeatsThatFollowPressNothing()
    {
        var (host, log) = Host();
        using var _ = host;
        host.Input.KeyPress(Key.Z, 'z', KeyModifiers.None, false);
        host.Input.KeyPress(Key.C, 'c', KeyModifiers.None, false);
        host.Step();
        // No key-up is sent for Z or C, so FocusLost has to bring about the releases itself; they
        // appear as ordinary events in the next step.
        host.Input.FocusLost();
        host.Step();
        Assert.False(host.Input.IsKeyHeld(Key.Z));
        Assert.False(host.Input.IsKeyHeld(Key.C));
        // Skips the two presses, then sorts the releases, so the test does not depend on which key
        // is let go first.
        Assert.Equal(new[] { (Key.C, false), (Key.Z, false) }, log.Events.Skip(2).Select(e => (e.Key, e.Down)).Order());

        // The system may still repeat a key it saw go down, and send its late key-up: neither counts.
        host.Input.KeyPress(Key.Z, 'z', KeyModifiers.None, repeat: true);
        host.Input.KeyRelease(Key.Z, 'z', KeyModifiers.None);
        host.Step();
        // Two presses and two releases: the late repeat and the late key-up added nothing to the
        // log.
        Assert.Equal(4, log.Events.Count);
        Assert.False(host.Input.IsKeyHeld(Key.Z));
    }

    [Fact]
    public void ModifiersFollowTheirKeysAndTravelWithEachEvent()
    {
        var (host, log) = Host();
        using var _ = host;
        // The events are sent with KeyModifiers.None, so the Ctrl seen below must come from
        // LeftCtrl being down.
        host.Input.KeyPress(Key.LeftCtrl, 0, KeyModifiers.None, false);
        host.Input.KeyPress(Key.Q, 'q', KeyModifiers.None, false);
        host.Step();
        Assert.Equal(KeyModifiers.Ctrl, host.Input.Modifiers);
        // Events[0] is LeftCtrl itself; Events[1] is Q, pressed after it but within the same step.
        Assert.True(log.Events[1].Ctrl);
        Assert.True(log.Events[1].WithCommandModifier);
        host.Input.KeyRelease(Key.LeftCtrl, 0, KeyModifiers.None);
        host.Input.KeyPress(Key.LeftShift, 0, KeyModifiers.None, false);
        host.Step();
        Assert.Equal(KeyModifiers.Shift, host.Input.Modifiers);
        // LeftShift gets no release of its own here, so it is the loss of focus that clears its
        // modifier.
        host.Input.FocusLost();
        host.Step();
        Assert.Equal(KeyModifiers.None, host.Input.Modifiers);
    }

    [Fact]
    public void ATappedKeyIsDownForOneFrameAndNotLeftHeld()
    {
        var (host, log) = Host();
        using var _ = host;
        host.KeyDown(Key.Space);
        host.KeyDown(Key.Space);   // twice before a frame: two presses, not a repeat
        host.Step();
        // Press and release both fell into this step: the key counts as pressed in the frame
        // although it is no longer held at the end of it.
        Assert.True(host.Input.GetKeyDown(Key.Space));
        Assert.False(host.Input.IsKeyHeld(Key.Space));
        Assert.Equal(new[] { true, false, true, false }, log.Events.Select(e => e.Down));
        Assert.All(log.Events, e => Assert.False(e.Repeat));
        host.Step();
        Assert.False(host.Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void AFocusedFieldTakesTheKeysFromEveryoneElse()
    {
        var (host, log) = Host();
        using var _ = host;
        // A plain object with no text field behind it is enough to hold the focus. While it is
        // set, GetKeyDown hides the key and GetKeyDownRaw still reports it.
        host.Input.KeyboardFocus = new object();
        host.KeyDown(Key.Space);
        host.Step();
        Assert.False(host.Input.GetKeyDown(Key.Space));
        Assert.True(host.Input.GetKeyDownRaw(Key.Space));
    }

    [Fact]
    public void TheWheelCountsForTheFrameItCameIn()
    {
        var (host, _) = Host();
        using var __ = host;
        host.Input.MouseMove(300, 200);
        host.Input.MouseWheel(0, 1);
        host.Input.MouseWheel(0.5f, -3);
        host.Input.MouseWheel(float.NaN, 1);   // a broken event changes nothing
        host.Step();
        // Wheel events add up within a frame: 0 + 0.5 = 0.5 and 1 - 3 = -2. Had the y of the NaN
        // event counted, the second number would be -1.
        Assert.Equal(new Vector2(0.5f, -2), host.Input.Wheel);
        Assert.Equal(new Vector2(300, 200), host.Input.MousePosition);
        host.Step();
        Assert.Equal(Vector2.Zero, host.Input.Wheel);
    }

    [Fact]
    public void AScriptedKeyIsHeldForItsHoldWithItsModifiersAround()
    {
        var (host, log) = Host();
        using var _ = host;
        // Q goes down at time 0 and is held for 0.09 s, with Ctrl pressed before it and released
        // after it.
        var script = new Platform.Hosting.InputScript(new[] { new Platform.Hosting.ScriptedKey(Key.Q, 0, 0.09, KeyModifiers.Ctrl) });
        var held = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            // The script gets the time the coming step will have, so that events due by then are
            // queued before the step reads them. At 1/60 s a step, the fifth feed is at 0.083 and
            // the sixth at 0.1, past the 0.09 hold, which gives five held frames.
            script.Feed(host.Engine, host.Engine.Time.Now + 1 / 60.0);
            host.Step();
            held.Add(host.Input.IsKeyHeld(Key.Q));
        }
        Assert.Equal(new[] { true, true, true, true, true, false, false, false }, held);
        Assert.Equal(new[] { (Key.LeftCtrl, true), (Key.Q, true), (Key.Q, false), (Key.LeftCtrl, false) },
                     log.Events.Select(e => (e.Key, e.Down)));
        Assert.True(log.Events[1].Ctrl);
        // The script was given a key and no symbol; the matching character is filled in on the
        // way.
        Assert.Equal('q', log.Events[1].Symbol);
        Assert.True(script.IsEmpty);
    }
}

/// <summary>Pressing an object from a key goes through the same handlers as a finger, and the same rules.</summary>
public sealed class KeyPressTests
{
    /// <summary>
    /// Counts clicks apart from PointerProbe, whose list shows the down and the up but not the
    /// click.
    /// </summary>
    sealed class Clicks : Component, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData e) => Count++;
    }

    [Fact]
    public void APressRunsDownThenUpAndClickAndAHiddenObjectTakesNone()
    {
        using var host = Hosts.With(s =>
        {
            var canvas = Hosts.Canvas(s);
            var pad = Hosts.Box(canvas, "Pad", 0, 0, 100, 100);
            pad.Add<PointerProbe>();
            pad.Add<Clicks>();
            var hidden = Hosts.Box(canvas, "Hidden", 200, 0, 100, 100);
            // Being not interactable is enough to refuse the press, although the object is active
            // and has a handler.
            hidden.Add<FadeGroup>().Interactable = false;
            hidden.Add<PointerProbe>();
        });
        var pad = host.Scene!.Find("Pad")!;
        var ui = host.Engine.Ui;
        // Press runs the down handlers at once, with no Step between, and says whether the object
        // took it. The id ties it to the later ReleasePress.
        Assert.True(ui.Press(pad, UiSystem.KeyPointerBase));
        Assert.Equal(new[] { $"down Pad #{UiSystem.KeyPointerBase}" }, pad.Get<PointerProbe>()!.Events);
        ui.ReleasePress(UiSystem.KeyPointerBase);
        Assert.Equal(2, pad.Get<PointerProbe>()!.Events.Count);
        Assert.Equal(1, pad.Get<Clicks>()!.Count);
        ui.ReleasePress(UiSystem.KeyPointerBase);   // a second release is nothing
        Assert.Equal(1, pad.Get<Clicks>()!.Count);

        var hidden = host.Scene!.Find("Hidden")!;
        Assert.False(ui.Press(hidden, UiSystem.KeyPointerBase + 1));
        Assert.Empty(hidden.Get<PointerProbe>()!.Events);
    }

    sealed class Counter : Component, IPointerDownHandler
    {
        public readonly List<double> At = new();
        /// <summary>
        /// Engine time of each press, rounded to milliseconds so that the error of summed frame
        /// times stays out of the comparisons.
        /// </summary>
        public void OnPointerDown(PointerEventData e) => At.Add(Math.Round(Engine.Time.Now, 3));
    }

    [Fact]
    public void AHeldButtonRepeatsAfterTheDelayAtTheIntervalUntilReleased()
    {
        using var host = Hosts.With(s =>
        {
            var canvas = Hosts.Canvas(s);
            var b = Hosts.Box(canvas, "Plus", 0, 0, 100, 100);
            b.Add<Counter>();
            b.Add<PressRepeat>();
        });
        var counter = host.Scene!.FindFirst<Counter>()!;
        const double dt = 0.01;
        var at = host.CenterOf("Plus");
        var id = host.TouchDown(at);
        host.Run(0.75, dt);   // down at 0.01; repeats at 0.41, 0.51, 0.61, 0.71
        host.TouchUp(id, at);
        host.Run(0.5, dt);
        // The press and four repeats. The next repeat would be due at 0.81, after the finger lifts
        // at 0.75, and the further 0.5 s adds none.
        Assert.Equal(5, counter.At.Count);
        Assert.Equal(0.4, counter.At[1] - counter.At[0], 2);
        for (int i = 2; i < counter.At.Count; i++) Assert.Equal(0.1, counter.At[i] - counter.At[i - 1], 2);

        // Slid off the button, the finger repeats nothing until it is back on it.
        id = host.TouchDown(at);
        host.Run(0.5, dt);
        // Five so far, the new press, and its first repeat 0.4 s later. The press lands in the
        // first step of the run, so the repeat due 0.5 s after it falls just outside.
        Assert.Equal(7, counter.At.Count);
        host.TouchMove(id, at + new Vector2(0, 300));
        host.Run(0.5, dt);
        Assert.Equal(7, counter.At.Count);
        host.TouchMove(id, at);
        host.Run(0.25, dt);
        host.TouchUp(id, at);
        host.Step(dt);
        // Two more within 0.25 s, which is shorter than the 0.4 s delay: back on the button, the
        // finger goes on at the interval without waiting out the delay again.
        Assert.Equal(9, counter.At.Count);
    }
}
