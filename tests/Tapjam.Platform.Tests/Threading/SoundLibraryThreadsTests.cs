/*
 * Checks which threads get real-time scheduling for carrying a device's audio. The choice is
 * tested on made-up lists through Pick, which works from id, name and present scheduling; Raise is
 * then run against live threads of this process, with the result read back through
 * RealtimeSchedulingTests.KernelView.
 */
using Tapjam.Platform.Threading;

namespace Tapjam.Platform.Tests.Threading;

public sealed class SoundLibraryThreadsTests
{
    [Theory]
    [InlineData("threaded-ml", false, true)]      // libpulse's main loop
    [InlineData("PulseMainloop", false, true)]    // SDL's PulseAudio driver's
    [InlineData("Tapjam device", false, true)]    // started by a library while a device opened
    [InlineData("threaded-ml", true, false)]      // already real-time (a PipeWire data loop at 88 is never lowered)
    [InlineData("PulseHotplug", false, false)]    // a library's device watcher: no audio passes through it
    [InlineData(".NET TP Worker", false, false)]
    public void The_threads_that_carry_a_devices_audio_are_picked(string name, bool realtime, bool picked)
    {
        Assert.Equal(picked ? [7] : [], SoundLibraryThreads.Pick([(7, name, realtime)], self: 3));
    }

    [Fact]
    public void The_caller_is_never_picked()
    {
        Assert.Empty(SoundLibraryThreads.Pick([(3, SoundLibraryThreads.OpenerName, false)], self: 3));
    }

    [RootFact]
    public void A_main_loop_thread_of_this_process_is_made_real_time_and_others_are_left_alone()
    {
        int loop = 0, other = 0;
        using var stop = new ManualResetEventSlim();
        // Each thread publishes its kernel id and then waits, because it must stay alive under its
        // name while Raise looks for it and KernelView reads its /proc entry.
        Thread Waiting(string name, Action<int> tid) => new(() => { tid(LinuxScheduling.CurrentThreadId()); stop.Wait(); }) { Name = name, IsBackground = true };
        var threads = new[] { Waiting("threaded-ml", t => Volatile.Write(ref loop, t)), Waiting("PulseHotplug", t => Volatile.Write(ref other, t)) };
        foreach (var t in threads) t.Start();
        SpinWait.SpinUntil(() => Volatile.Read(ref loop) > 0 && Volatile.Read(ref other) > 0, 5000);

        // At least one, not exactly one: other threads of the test process may match too.
        Assert.True(SoundLibraryThreads.Raise() >= 1);

        var raised = RealtimeSchedulingTests.KernelView(loop);
        Assert.Equal((2, RealtimeScheduling.Priority), (raised.policy, raised.rtPriority));   // SCHED_RR
        Assert.Equal(0, RealtimeSchedulingTests.KernelView(other).policy);
        // Released after both kernel views are read, since ended threads have none.
        stop.Set();
        foreach (var t in threads) t.Join();
    }
}
