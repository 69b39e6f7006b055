using System.Diagnostics;
using Tapjam.Platform.Threading;

namespace Tapjam.Platform.Tests.Threading;

/// <summary>Lowers every real-time thread of the test run when it fires: it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealtimeAloneCollection
{
    public const string Name = "real-time threads lowered";
}

[Collection(RealtimeAloneCollection.Name)]
public sealed class RealtimeWatchdogTests
{
    [SkippableFact]
    public void A_real_time_thread_that_runs_past_its_allowance_is_lowered_said_and_the_process_lives_on()
    {
        Skip.If(Environment.UserName != "root", "not running as root: the kernel grants no real-time scheduling without RealtimeKit");
        // At the hard limit the kernel ends the process, and the test run with it (the RealtimeKit test leaves 10 s).
        Skip.If(LinuxScheduling.RealtimeCpuLimit() is not { Hard: >= 2_000_000 }, "this process may run real-time threads for under 2 s without a pause (its hard RLIMIT_RTTIME)");
        var said = new List<string>();
        RealtimeWatchdog.Log = line => { lock (said) said.Add(line); };
        try
        {
            string granted = "";
            double spun = 0;
            (int policy, int, int nice) after = default;
            var spinner = new Thread(() =>
            {
                int tid = LinuxScheduling.CurrentThreadId();
                granted = RealtimeScheduling.RaiseCurrentThread();
                var clock = Stopwatch.StartNew();
                // No pause at all, as a thread stuck in a loop: the kernel counts it against the allowance.
                while (LinuxScheduling.IsRealtime(tid) && clock.Elapsed.TotalSeconds < 5) { }
                spun = clock.Elapsed.TotalSeconds;
                after = RealtimeSchedulingTests.KernelView(tid);
            })
            { Name = "Tapjam spinner" };
            spinner.Start();
            spinner.Join();

            Assert.Equal("real-time priority 10", granted);
            // The allowance is 200 ms; the answer comes on a worker, within a second or so of the signal.
            Assert.InRange(spun, 0.15, 3);
            Assert.Equal((0, RealtimeScheduling.Nice), (after.policy, after.nice));
            // The line follows the lowering, which let the spinner end.
            Assert.True(SpinWait.SpinUntil(() => { lock (said) return said.Count > 0; }, TimeSpan.FromSeconds(5)), "nothing was said");
            lock (said)
            {
                var line = Assert.Single(said);
                Assert.StartsWith("Audio: a real-time thread ran without a pause for longer than the system allows; ", line, StringComparison.Ordinal);
                Assert.Contains("'Tapjam spinner' (running)", line, StringComparison.Ordinal);
                Assert.EndsWith($"now run at nice {RealtimeScheduling.Nice}, and the sound plays on", line, StringComparison.Ordinal);
            }
        }
        finally
        {
            RealtimeWatchdog.Log = Console.Error.WriteLine;
        }
    }
}
