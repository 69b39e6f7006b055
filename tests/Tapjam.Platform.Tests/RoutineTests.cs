/*
 * Tests routines, which are iterators that yield a Wait or null, and delayed calls, both started
 * on a component and driven by a headless host. Starting a routine runs its body up to the first
 * yield; after that it moves on only when the test steps the host. The bodies write to captured
 * locals such as counters and frame numbers, which the test compares after a known number of
 * frames. Other tests cover how routines end: by being stopped, by losing their component or by
 * throwing.
 */
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests;

public class RoutineTests
{
    /// <summary>
    /// Routines and delayed calls need a component as owner, and this one adds no behaviour of its
    /// own.
    /// </summary>
    sealed class Runner : Component { }

    /// <summary>
    /// An operation the test completes by hand, so it controls the frame in which a waiting routine
    /// may go on.
    /// </summary>
    sealed class Done : IAsyncOperation { public bool IsDone { get; set; } }

    /// <summary>
    /// The caller owns the host. A deconstructed tuple cannot be declared with using, hence the
    /// separate "using var _ = host" in the tests.
    /// </summary>
    static (HeadlessHost host, Runner runner) Start()
    {
        var host = Hosts.With(s => s.CreateObject("R").Add(new Runner()));
        return (host, host.Scene!.Find("R")!.Get<Runner>()!);
    }

    [Fact]
    public void TheFirstStepRunsInsideTheStartCall()
    {
        var (host, r) = Start();
        using var _ = host;
        var steps = new List<int>();
        IEnumerator<Wait?> Body() { steps.Add(1); yield return null; steps.Add(2); }
        r.StartRoutine(Body());
        Assert.Equal(new[] { 1 }, steps);
        host.Step();
        Assert.Equal(new[] { 1, 2 }, steps);
    }

    [Fact]
    public void NextFrameResumesOnTheFollowingFrameOnly()
    {
        var (host, r) = Start();
        using var _ = host;
        var frames = new List<long>();
        IEnumerator<Wait?> Body() { while (true) { frames.Add(host.Engine.Time.FrameCount); yield return Wait.NextFrame; } }
        r.StartRoutine(Body());
        host.Steps(3);
        // The 0 is recorded inside StartRoutine, before any step; the three steps add 1, 2 and 3.
        Assert.Equal(new long[] { 0, 1, 2, 3 }, frames);
    }

    /// <summary>
    /// The expected frame is the wait divided by the frame time, as in 1.0 / 0.25 = 4, but at least
    /// 1: a wait of zero seconds still yields until the next frame.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.1, 5)]   // 0.5 s in 0.1 s frames: resumes on the fifth frame
    [InlineData(1.0, 0.25, 4)]
    [InlineData(0.0, 0.1, 1)]
    public void SecondsWaitsForGameTime(double wait, double dt, int expectedFrames)
    {
        var (host, r) = Start();
        using var _ = host;
        int resumedAt = -1;
        IEnumerator<Wait?> Body() { yield return Wait.Seconds(wait); resumedAt = (int)host.Engine.Time.FrameCount; }
        r.StartRoutine(Body());
        // Two frames more than needed, so a late resume shows its wrong frame number instead of
        // the -1 that means it never came.
        host.Steps(expectedFrames + 2, dt);
        Assert.Equal(expectedFrames, resumedAt);
    }

    [Fact]
    public void WaitForAnOperationResumesOnceItIsDone()
    {
        var (host, r) = Start();
        using var _ = host;
        var op = new Done();
        bool resumed = false;
        IEnumerator<Wait?> Body() { yield return Wait.For(op); resumed = true; }
        r.StartRoutine(Body());
        host.Steps(3);
        Assert.False(resumed);
        op.IsDone = true;
        // Setting IsDone resumes nothing by itself; the routine goes on when the next frame finds
        // the operation done.
        host.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void WaitForASceneLoadResumesAfterTheLoadWithTheRoutineOnAKeptObject()
    {
        using var host = Hosts.With(_ => { }, s => s.CreateObject("InNewScene"));
        // A kept object outlives the scene change. On an object of the first scene the routine
        // would end with its component and never see the new scene.
        var kept = host.Engine.Scenes.CreateKeptObject("Keeper").Add(new Runner());
        string? seen = null;
        IEnumerator<Wait?> Body()
        {
            yield return Wait.For(host.Engine.Scenes.Load(1));
            seen = host.Scene!.Find("InNewScene")?.Name;
        }
        kept.StartRoutine(Body());
        host.Steps(2);
        Assert.Equal("InNewScene", seen);
    }

    [Fact]
    public void StopAllRoutinesStopsOnlyThatComponentsRoutinesAndDelayedCalls()
    {
        using var host = Hosts.With(s => { s.CreateObject("A").Add(new Runner()); s.CreateObject("B").Add(new Runner()); });
        var a = host.Scene!.Find("A")!.Get<Runner>()!;
        var b = host.Scene.Find("B")!.Get<Runner>()!;
        int aTicks = 0, bTicks = 0, calls = 0;
        IEnumerator<Wait?> Tick(Action t) { while (true) { t(); yield return null; } }
        a.StartRoutine(Tick(() => aTicks++));
        b.StartRoutine(Tick(() => bTicks++));
        a.Invoke(() => calls++, 0.05);
        a.StopAllRoutines();
        host.Steps(5);
        // Starting already ran the first tick, so A stays at 1 after the stop, while B has that
        // one and five more from the steps.
        Assert.Equal(1, aTicks);
        Assert.Equal(6, bTicks);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void RoutinesAndDelayedCallsEndWithTheirComponent()
    {
        using var host = Hosts.With(s => s.CreateObject("A").Add(new Runner()), _ => { });
        var a = host.Scene!.Find("A")!.Get<Runner>()!;
        int ticks = 0, calls = 0;
        IEnumerator<Wait?> Tick() { while (true) { ticks++; yield return null; } }
        var routine = a.StartRoutine(Tick());
        a.Invoke(() => calls++, 0.5);
        host.LoadScene(1);
        // Runs a second of game time, past the 0.5 s delay, so a call that outlived its component
        // would be counted.
        host.Run(1);
        Assert.Equal(1, ticks);
        Assert.Equal(0, calls);
        Assert.True(routine.IsDone);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void DelayedCallRunsOnceAfterItsDelay()
    {
        var (host, r) = Start();
        using var _ = host;
        var at = new List<double>();
        r.Invoke(() => at.Add(host.Engine.Time.Now), 1.0);
        host.Run(0.9, 0.1);
        Assert.Empty(at);
        // Goes on to about 1.9 s, which leaves time for a wrongly repeated call to show up.
        host.Run(1.0, 0.1);
        Assert.Single(at);
        // The call comes on the first frame at or after its due time, so it may be up to one 0.1 s
        // frame late; 1e-9 absorbs rounding.
        Assert.InRange(at[0], 1.0 - 1e-9, 1.1 + 1e-9);
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEnds()
    {
        var (host, r) = Start();
        using var _ = host;
        // The yield comes first so that the exception is thrown during a host step, not inside
        // StartRoutine.
        IEnumerator<Wait?> Body() { yield return null; throw new InvalidOperationException("routine broke"); }
        var routine = r.StartRoutine(Body());
        host.Steps(2);
        Assert.True(routine.IsDone);
        Assert.Contains(host.Log.Lines, l => l.Contains("routine broke"));
    }
}
