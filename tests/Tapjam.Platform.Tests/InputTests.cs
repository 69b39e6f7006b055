/*
 * Drives touch, mouse, key and screen-size input through a headless host and checks what the
 * engine reports of it frame by frame. The touch tests queue events on host.Input, run Step to
 * turn them into one frame's touch list, and read that list back from a TouchLog component in the
 * scene. The log gets one entry per step, so log.Frames[n] belongs to step n + 1. The key and
 * screen tests need no log and ask host.Input directly.
 */
using Tapjam.Platform.Hosting;
using System.Numerics;
using Tapjam.Platform.Input;
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests;

public class InputTests
{
    /// <summary>Records the touch list of every frame step.</summary>
    sealed class TouchLog : Component
    {
        /// <summary>
        /// One inner list per step, in step order, so a test can look back at frames whose touches
        /// have since left the input.
        /// </summary>
        public readonly List<List<Touch>> Frames = new();
        public override void OnFrame()
        {
            var input = Engine.Input;
            var f = new List<Touch>();
            for (int i = 0; i < input.TouchCount; i++) f.Add(input.GetTouch(i));
            Frames.Add(f);
        }
    }

    /// <summary>
    /// Hosts.With returns with its scene already loaded, so the log can be looked up at once and
    /// the first Step by the test fills Frames[0].
    /// </summary>
    static (HeadlessHost, TouchLog) Host()
    {
        var host = Hosts.With(s => s.CreateObject("Log").Add(new TouchLog()));
        return (host, host.Scene!.Find("Log")!.Get<TouchLog>()!);
    }

    [Fact]
    public void AFingerGoesThroughItsPhasesWithPositionsFromTheBottomLeft()
    {
        var (host, log) = Host();
        using var _ = host;
        host.Input.FingerDown(77, 100, 20);
        host.Step();
        host.Step();
        host.Input.FingerMove(77, 110, 30);
        host.Step();
        host.Input.FingerUp(77, 110, 30);
        host.Step();
        host.Step();

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended },
            log.Frames.Take(4).Select(f => Assert.Single(f).Phase));
        // Events carry y from the top of the window, touches report it from the bottom of its 720
        // pixels: 720 - 20 = 700 here, and 720 - 30 = 690 for the lifted finger.
        Assert.Equal(new Vector2(100, 700), log.Frames[0][0].Position);
        Assert.Equal(new Vector2(110, 690), log.Frames[3][0].Position);
        Assert.Empty(log.Frames[4]); // the ended touch was in its frame's list, then left it
    }

    [Fact]
    public void AQuickTapStillReportsBeganThenEnded()
    {
        var (host, log) = Host();
        using var _ = host;
        host.Input.FingerDown(5, 10, 10);
        // Down and up both arrive before a step. Their phases are spread over two frames, so a
        // component that looks once per frame cannot miss the tap.
        host.Input.FingerUp(5, 10, 10);
        host.Steps(3);
        Assert.Equal(TouchPhase.Began, Assert.Single(log.Frames[0]).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(log.Frames[1]).Phase);
        Assert.Empty(log.Frames[2]);
    }

    [Fact]
    public void FingerIdsAreTheLowestFreeNumbers()
    {
        var (host, log) = Host();
        using var _ = host;
        host.Input.FingerDown(1001, 10, 10);
        host.Input.FingerDown(1002, 20, 10);
        host.Step();
        host.Input.FingerUp(1001, 10, 10);
        // This step lists finger 1001 as ended and the next no longer has it, so the press of 1003
        // shows up in the fourth step, Frames[3].
        host.Step();
        host.Step();
        host.Input.FingerDown(1003, 30, 10);
        host.Step();
        Assert.Equal(new[] { 0, 1 }, log.Frames[0].Select(t => t.FingerId));
        Assert.Equal(new[] { 0, 1 }, log.Frames[3].Select(t => t.FingerId).OrderBy(i => i)); // 0 was free again
    }

    [Fact]
    public void TheMouseIsATouchOnlyWhileNoFingerIsDown()
    {
        var (host, log) = Host();
        using var _ = host;
        host.Input.MouseDown(50, 50);
        host.Step();
        Assert.Equal(TouchPhase.Began, Assert.Single(log.Frames[0]).Phase);

        // A finger takes over: the mouse touch is cancelled.
        host.Input.FingerDown(9, 300, 300);
        host.Step();
        Assert.Contains(log.Frames[1], t => t.Phase == TouchPhase.Canceled);
        // The cancelled mouse touch and the new finger share this frame's list, so each is
        // searched for and not expected at an index. The y is 720 - 300 = 420.
        Assert.Contains(log.Frames[1], t => t.Phase == TouchPhase.Began && t.Position == new Vector2(300, 420));

        // While the finger is down, mouse presses are not touches (SDL echoes touches as mouse events).
        host.Input.MouseUp(50, 50);
        host.Input.MouseDown(60, 60);
        host.Step();
        Assert.Single(log.Frames[2]);
        Assert.Equal(TouchPhase.Stationary, log.Frames[2][0].Phase);
    }

    [Fact]
    public void EveryFingerIsReportedTheEleventhToo()
    {
        var (host, log) = Host();
        using var _ = host;
        // Device ids 100 to 110 become finger ids 0 to 10 in order of arrival; below, device id
        // 110 is therefore finger 10 and device id 100 is finger 0.
        for (int i = 0; i < 11; i++) host.Input.FingerDown(100 + i, 10 * i, 10);
        host.Step();
        Assert.Equal(Enumerable.Range(0, 11), log.Frames[0].Select(t => t.FingerId));
        Assert.All(log.Frames[0], t => Assert.Equal(TouchPhase.Began, t.Phase));
        host.Input.FingerMove(110, 500, 10);
        host.Input.FingerUp(100, 0, 10);
        host.Step();
        Assert.Equal(11, log.Frames[1].Count);
        Assert.Contains(log.Frames[1], t => t.FingerId == 10 && t.Phase == TouchPhase.Moved && t.Position.X == 500);
        Assert.Contains(log.Frames[1], t => t.FingerId == 0 && t.Phase == TouchPhase.Ended);
        host.Input.FingerDown(111, 300, 10);
        host.Step();
        // Ten fingers stayed down and the new one took the number 0 that the ended touch gave up,
        // which makes 11 again.
        Assert.Equal(11, log.Frames[2].Count);
        Assert.Contains(log.Frames[2], t => t.Phase == TouchPhase.Began && t.FingerId == 0);
    }

    [Fact]
    public void FingersBeyondTheTrackingCapacityAreIgnoredUntilOneLifts()
    {
        var (host, log) = Host();
        using var _ = host;
        int cap = InputState.MaxTracked;
        // The loop runs up to and including cap, one finger more than fits. The last one, device
        // id 100 + cap, is the one ignored.
        for (int i = 0; i <= cap; i++) host.Input.FingerDown(100 + i, i, 10);
        host.Step();
        Assert.Equal(cap, log.Frames[0].Count);
        host.Input.FingerMove(100 + cap, 5, 5);   // the ignored one: nothing
        host.Input.FingerUp(100, 0, 10);
        host.Step();
        // The count has not dropped yet, because the lifted finger is still listed, as ended, in
        // this frame. Its place goes to the press that follows.
        Assert.Equal(cap, log.Frames[1].Count);
        host.Input.FingerDown(200, 7, 10);
        host.Step();
        Assert.Contains(log.Frames[2], t => t.Phase == TouchPhase.Began && t.FingerId == 0);
        Assert.Equal(cap, log.Frames[2].Count);
    }

    [Fact]
    public void KeyDownHoldsForTheFrameItCameIn()
    {
        using var host = Hosts.With(_ => { });
        host.KeyDown(Key.Space);
        host.Step();
        // The answer belongs to the step that just ran and holds until the next one.
        Assert.True(host.Input.GetKeyDown(Key.Space));
        Assert.False(host.Input.GetKeyDown(Key.Backspace));
        host.Step();
        Assert.False(host.Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void TheScreenSizeFollowsTheHost()
    {
        using var host = Hosts.With(_ => { });
        host.Input.SetScreenSize(2340, 1080);
        Assert.Equal(2340, host.Input.ScreenWidth);
        Assert.Equal(1080, host.Input.ScreenHeight);
    }
}
