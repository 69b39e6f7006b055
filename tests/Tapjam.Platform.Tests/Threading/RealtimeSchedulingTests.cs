/*
 * Checks that raising the current thread's scheduling ends in what the returned text says, by
 * comparing that text with the policy, real-time priority and nice level the kernel reports.
 * Raises that can take effect go through OnAThread, since they change the thread they run on and
 * would otherwise stay with a test runner's thread. The order of attempts (RealtimeKit, the
 * kernel's real time, nice, normal) is checked without privileges through ScriptedSteps, which
 * records each request and plays the refusals. Tests marked with RootFactAttribute are skipped for
 * users other than root.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Tapjam.Platform.Tests.Support;
using Tapjam.Platform.Threading;

namespace Tapjam.Platform.Tests.Threading;

public sealed class RealtimeSchedulingTests
{
    /// <summary>A thread's scheduling as the kernel reports it (/proc/self/task/TID/stat): policy, real-time priority, nice level.</summary>
    internal static (int policy, int rtPriority, int nice) KernelView(int tid)
    {
        var stat = File.ReadAllText($"/proc/self/task/{tid}/stat");
        // Fields after the command name (which may hold spaces) in parentheses: field 3 is the first.
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // The split starts at field 3, so field n sits at index n - 3: the policy, field 41, is
        // f[38], and the nice level, field 19, is f[16].
        int Field(int n) => int.Parse(f[n - 3], CultureInfo.InvariantCulture);
        return (Field(41), Field(40), Field(19));
    }

    /// <summary>Runs <paramref name="raise"/> on a thread of its own; what it said, and the kernel's view of that thread then.</summary>
    internal static (string said, (int policy, int rtPriority, int nice) kernel) OnAThread(Func<string> raise)
    {
        string said = "";
        (int, int, int) kernel = default;
        var t = new Thread(() =>
        {
            said = raise();
            // Read from inside the thread, because its /proc entry goes away when the thread ends.
            kernel = KernelView(LinuxScheduling.CurrentThreadId());
        });
        t.Start();
        // Join makes both captured values complete and visible to the caller before they are
        // returned.
        t.Join();
        return (said, kernel);
    }

    [Fact]
    public void The_writer_thread_gets_what_it_reports_and_real_time_where_the_system_grants_it()
    {
        var (said, (policy, rtPriority, nice)) = OnAThread(RealtimeScheduling.RaiseCurrentThread);

        if (said.StartsWith("real-time priority ", StringComparison.Ordinal))
        {
            // The third word is the number, with or without the suffix: "real-time priority 10
            // (RealtimeKit)" gives 10.
            int asked = int.Parse(said.Split(' ')[2], CultureInfo.InvariantCulture);
            Assert.Equal(2, policy);   // SCHED_RR
            Assert.Equal(asked, rtPriority);
        }
        else
        {
            Assert.Equal(0, policy);   // SCHED_OTHER
            // The text "nice -11" splits to -11, which must be the kernel's nice level; "normal
            // priority" carries no number and stands for 0.
            Assert.Equal(said == "normal priority" ? 0 : int.Parse(said.Split(' ')[1], CultureInfo.InvariantCulture), nice);
        }
        // Root (as here and in CI) may always take real time from the kernel.
        if (Environment.UserName == "root") Assert.Equal("real-time priority 10", said.Replace(" (RealtimeKit)", "", StringComparison.Ordinal));
    }

    [RootFact]
    public void Threads_the_real_time_thread_starts_are_not_real_time()
    {
        var (said, child) = OnAThread(() =>
        {
            var s = new SchedulingSteps(bus: null);
            string granted = RealtimeScheduling.RaiseCurrentThread(s);
            (int, int, int) view = default;
            // A Linux thread by default starts with its creator's policy, so a plain thread
            // started after the raise shows whether real time is passed on.
            var inner = new Thread(() => view = KernelView(LinuxScheduling.CurrentThreadId()));
            inner.Start();
            inner.Join();
            return granted + "|" + view.Item1;
        });
        // The part after the bar is the inner thread's policy; 0 is SCHED_OTHER, while the thread
        // that started it was granted priority 10.
        Assert.Equal("real-time priority 10|0", said);
    }

    [RealtimeKitFact]
    public void RealtimeKit_on_the_system_bus_makes_the_thread_real_time()
    {
        using var bus = new RealtimeKitBus();
        var (said, (policy, rtPriority, _)) = OnAThread(() => RealtimeScheduling.RaiseCurrentThread(new SchedulingSteps(bus.Address)));
        // Assert.True instead of Assert.Equal, so that a failure shows the daemon's log beside the
        // text.
        Assert.True(said == "real-time priority 10 (RealtimeKit)", said + "\n" + bus.RtkitLog);
        Assert.Equal((2, 10), (policy, rtPriority));
        Assert.Contains("RT at priority 10", bus.RtkitLogOnce("RT at priority 10"), StringComparison.Ordinal);
        // The hard limit RealtimeKit asks for, and a soft one at half of it, so SIGXCPU comes well before SIGKILL.
        var (soft, hard) = LinuxScheduling.RealtimeCpuLimit()!.Value;
        // RLIMIT_RTTIME counts microseconds, so the hard limit may be 10 s at most; at exactly
        // that, the soft one may be up to 5,000,000.
        Assert.True(hard <= 10_000_000 && soft <= hard / 2, $"RLIMIT_RTTIME {soft}:{hard}");
    }

    [RootFact]
    public void The_nice_fallback_raises_that_thread_alone()
    {
        int mine = LinuxScheduling.CurrentThreadId();
        // Taken before the raise, as the reference for the last assertion: Linux keeps a nice
        // level per thread, so the test's own must come out unchanged.
        int before = KernelView(mine).nice;
        var (said, (policy, _, nice)) = OnAThread(() =>
            RealtimeScheduling.RaiseCurrentThread(new RealSteps(realtimeKit: false, realtime: false)));
        Assert.Equal("nice -11", said);
        Assert.Equal((0, -11), (policy, nice));
        Assert.Equal(before, KernelView(mine).nice);
    }

    /// <summary>The system's own steps with RealtimeKit and the kernel's real time refused, as for a user without either.</summary>
    sealed class RealSteps(bool realtimeKit, bool realtime) : ISchedulingSteps
    {
        readonly SchedulingSteps _system = new(bus: null);
        public int CurrentThreadId() => _system.CurrentThreadId();
        /// <summary>
        /// 0 means refused, which sends the caller on to its next way; a granted request returns
        /// the priority.
        /// </summary>
        public int RealtimeKit(int tid, int priority) => realtimeKit ? _system.RealtimeKit(tid, priority) : 0;
        public int Realtime(int tid, int priority) => realtime ? _system.Realtime(tid, priority) : 0;
        public bool SetNice(int tid, int nice) => _system.SetNice(tid, nice);
    }

    /// <summary>
    /// Plays fixed answers and changes no real thread. The defaults refuse everything: 0 from
    /// either real-time step, and a lowestNice of 0 for no nice level at all.
    /// </summary>
    sealed class ScriptedSteps(int realtimeKit = 0, int realtime = 0, int lowestNice = 0, bool kitThrows = false, bool tidThrows = false)
        : ISchedulingSteps
    {
        public List<string> Asked { get; } = new();
        /// <summary>
        /// The made-up id 4242 turns up in the recorded requests, which shows that it was handed on
        /// to each step.
        /// </summary>
        public int CurrentThreadId() => tidThrows ? throw new EntryPointNotFoundException("gettid") : 4242;

        public int RealtimeKit(int tid, int priority)
        {
            // Recorded before the throw, so a RealtimeKit that fails still counts as having been
            // asked.
            Asked.Add($"kit {tid} {priority}");
            return kitThrows ? throw new InvalidOperationException("bus gone") : realtimeKit;
        }

        public int Realtime(int tid, int priority)
        {
            Asked.Add($"kernel {tid} {priority}");
            return realtime;
        }

        public bool SetNice(int tid, int nice)
        {
            Asked.Add($"nice {tid} {nice}");
            // Lower numbers are stronger, so the limit is a floor: with lowestNice -5, a request
            // for -11 is refused and one for -5 granted; with -20 both pass.
            return lowestNice != 0 && nice >= lowestNice;
        }
    }

    public static TheoryData<string, int, int, int, bool, string> Refusals => new()
    {
        // case, RealtimeKit grants, the kernel grants, lowest nice allowed (0: none), RealtimeKit throws, said
        { "RealtimeKit grants", 10, 0, 0, false, "real-time priority 10 (RealtimeKit)" },
        { "RealtimeKit grants less", 5, 10, 0, false, "real-time priority 5 (RealtimeKit)" },
        { "RealtimeKit refuses, the kernel grants", 0, 10, -20, false, "real-time priority 10" },
        { "RealtimeKit fails, the kernel grants less", 0, 3, 0, true, "real-time priority 3" },
        { "no real time, any nice level", 0, 0, -20, false, "nice -11" },
        { "no real time, nice down to -5", 0, 0, -5, false, "nice -5" },
        { "nothing", 0, 0, 0, false, "normal priority" },
        { "nothing, RealtimeKit fails", 0, 0, 0, true, "normal priority" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Each_refusal_falls_back_to_the_next_way(string @case, int kit, int kernel, int lowestNice, bool kitThrows, string said)
    {
        var steps = new ScriptedSteps(kit, kernel, lowestNice, kitThrows);
        Assert.True(said == RealtimeScheduling.RaiseCurrentThread(steps), @case);
        Assert.Equal("kit 4242 10", steps.Asked[0]);
        // The rows where RealtimeKit throws also have kit 0, so this covers a failure as well as a
        // refusal.
        if (kit == 0) Assert.Equal("kernel 4242 10", steps.Asked[1]);
        // Checks the first nice request alone; how far the level then gives way shows in the text,
        // as in the "nice -5" row.
        if (kit == 0 && kernel == 0) Assert.Equal("nice 4242 -11", steps.Asked[2]);
    }

    [Fact]
    public void Without_a_thread_id_it_says_normal_priority()
    {
        // Every step here would grant its request, so the missing thread id by itself must lead to
        // "normal priority", without an exception reaching the caller.
        Assert.Equal("normal priority", RealtimeScheduling.RaiseCurrentThread(new ScriptedSteps(10, 10, -20, tidThrows: true)));
    }

    [Fact]
    public void A_system_bus_that_is_not_there_or_never_answers_is_given_up_on_in_half_a_second()
    {
        var dir = Directory.CreateTempSubdirectory("tapjam-bus-");
        try
        {
            var nowhere = "unix:path=" + Path.Combine(dir.FullName, "none");
            // Nothing exists at this path in the fresh directory, so connecting fails; the answer
            // is 0, the same as a refusal, not an exception.
            Assert.Equal(0, RealtimeKit.MakeThreadRealtime(nowhere, LinuxScheduling.CurrentThreadId(), 10, TimeSpan.FromMilliseconds(500)));

            // A bus that takes the connection and then says nothing (a hung daemon).
            var path = Path.Combine(dir.FullName, "silent");
            using var silent = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            silent.Bind(new UnixDomainSocketEndPoint(path));
            // Listening without accepting is enough: the kernel completes the connection from the
            // backlog, and the client then waits for a reply that never comes.
            silent.Listen(4);
            var sw = Stopwatch.StartNew();
            Assert.Equal(0, RealtimeKit.MakeThreadRealtime("unix:path=" + path, LinuxScheduling.CurrentThreadId(), 10, TimeSpan.FromMilliseconds(500)));
            // The lower bound shows that the 500 ms were waited out and not cut short by an early
            // error; the upper one leaves room for a slow machine.
            Assert.InRange(sw.Elapsed.TotalSeconds, 0.4, 3);
        }
        finally
        {
            // The socket is disposed on leaving the try block, before this removes the directory
            // with the socket file in it.
            dir.Delete(true);
        }
    }
}

/// <summary>A fact that needs root (real-time scheduling straight from the kernel); skipped, with the reason, for a user.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        // xUnit skips a fact whose Skip text is set, so the decision is made when the attribute is
        // constructed.
        if (Environment.UserName != "root") Skip = "not running as root: the kernel grants no real-time scheduling without RealtimeKit";
    }
}
