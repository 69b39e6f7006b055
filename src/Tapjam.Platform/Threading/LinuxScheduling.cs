using System.Runtime.InteropServices;

namespace Tapjam.Platform.Threading;

/// <summary>The kernel's scheduling calls for one thread (libc), each reporting refusal instead of throwing.</summary>
internal static partial class LinuxScheduling
{
    const int SchedOther = 0, SchedRoundRobin = 2;
    const int SchedResetOnFork = 0x40000000;   // threads this one starts are not real-time
    const int RlimitRealtimePriority = 14, RlimitRealtimeCpu = 15;
    const int PrioProcess = 0;                  // with a thread id: that thread alone
    const long DefaultRealtimeCpu = 200_000;    // µs

    [StructLayout(LayoutKind.Sequential)]
    struct Rlimit { public nuint Current, Max; }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    [LibraryImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static partial int SchedSetScheduler(int tid, int policy, in int priority);

    [LibraryImport("libc", EntryPoint = "sched_getscheduler")]
    private static partial int SchedGetScheduler(int tid);

    [LibraryImport("libc", EntryPoint = "sched_get_priority_max")]
    private static partial int SchedGetPriorityMax(int policy);

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetRlimit(int resource, out Rlimit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetRlimit(int resource, in Rlimit limit);

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int nice);

    public static int CurrentThreadId() => GetTid();

    /// <summary>
    /// Holds this process's real-time threads to <paramref name="microseconds"/> of CPU without sleeping (a thread
    /// that spins longer is taken off real time rather than freezing the desktop); only ever lowers the limit.
    /// The kernel sends SIGXCPU at the soft limit, which <see cref="RealtimeWatchdog"/> answers, and SIGKILL at
    /// the hard one, which <paramref name="hard"/> asks to set too (RealtimeKit insists on one): the soft limit is
    /// at most half the hard one, so the answer has the other half to come. False when refused.
    /// </summary>
    public static bool LimitRealtimeCpu(long microseconds, bool hard)
    {
        if (microseconds <= 0 || GetRlimit(RlimitRealtimeCpu, out var now) != 0) return false;
        RealtimeWatchdog.Watch();
        var wanted = (nuint)microseconds;
        var max = hard ? Math.Min(now.Max, wanted) : now.Max;
        var soft = Math.Min(now.Current, Math.Min(wanted, max / 2));
        if (soft == now.Current && max == now.Max) return true;
        return SetRlimit(RlimitRealtimeCpu, new Rlimit { Current = soft, Max = max }) == 0;
    }

    /// <summary>This process's limit on CPU without sleeping for a real-time thread, soft and hard, in µs (null when unknown).</summary>
    public static (ulong Soft, ulong Hard)? RealtimeCpuLimit() =>
        GetRlimit(RlimitRealtimeCpu, out var now) == 0 ? ((ulong)now.Current, (ulong)now.Max) : null;

    /// <summary>Normal scheduling for thread <paramref name="tid"/>; false when refused (a thread that has ended).</summary>
    public static bool SetNormal(int tid) => SchedSetScheduler(tid, SchedOther | SchedResetOnFork, 0) == 0;

    /// <summary>
    /// Round-robin real-time scheduling for thread <paramref name="tid"/> at <paramref name="priority"/>, or at the
    /// highest this process may take (RLIMIT_RTPRIO) when lower; the priority granted, 0 when refused.
    /// </summary>
    public static int SetRealtime(int tid, int priority)
    {
        priority = Math.Min(priority, SchedGetPriorityMax(SchedRoundRobin));
        if (priority < 1 || !LimitRealtimeCpu(DefaultRealtimeCpu, hard: false)) return 0;
        if (SchedSetScheduler(tid, SchedRoundRobin | SchedResetOnFork, priority) == 0) return priority;
        // Without the right to any priority, an unprivileged user may still take up to RLIMIT_RTPRIO.
        if (GetRlimit(RlimitRealtimePriority, out var allowed) != 0 || allowed.Current == 0 || allowed.Current >= (nuint)priority) return 0;
        int lower = (int)allowed.Current;
        return SchedSetScheduler(tid, SchedRoundRobin | SchedResetOnFork, lower) == 0 ? lower : 0;
    }

    /// <summary>Whether thread <paramref name="tid"/> runs under a real-time policy (FIFO, round-robin or deadline).</summary>
    public static bool IsRealtime(int tid) => (SchedGetScheduler(tid) & ~SchedResetOnFork) is 1 or 2 or 6;

    /// <summary>Sets thread <paramref name="tid"/>'s nice level; false when refused.</summary>
    public static bool SetNice(int tid, int nice) => SetPriority(PrioProcess, tid, nice) == 0;
}
