namespace Tapjam.Platform.Threading;

/// <summary>
/// Puts the calling thread first in line, as desktop audio clients do for the thread that feeds the sound
/// card: real-time scheduling from RealtimeKit over the system bus (what an ordinary user gets on a desktop),
/// else straight from the kernel where this process may ask for it (root, or an RLIMIT_RTPRIO), else a raised
/// nice level, else nothing. Called once by the thread itself; takes at most about half a second (the bus
/// call's limit) and never throws.
/// </summary>
internal static class RealtimeScheduling
{
    /// <summary>The real-time priority asked for: above the desktop's own (PulseAudio asks for 5), below the kernel's threads (50).</summary>
    public const int Priority = 10;

    /// <summary>The nice level asked for when real time is refused, as PulseAudio's threads have.</summary>
    public const int Nice = -11;

    /// <summary>
    /// Raises the calling thread; what was granted, for the start line: "real-time priority 10 (RealtimeKit)",
    /// "real-time priority 10", "nice -11" or "normal priority".
    /// </summary>
    public static string RaiseCurrentThread() => RaiseCurrentThread(SchedulingSteps.System);

    /// <summary>The kernel's id of the calling thread (0 where it cannot be had): cheap, for a thread that
    /// another one raises (<see cref="RaiseThread"/>), such as the device's own audio thread.</summary>
    public static int CurrentThreadId()
    {
        try { return SchedulingSteps.System.CurrentThreadId(); }
        catch (Exception) { return 0; }
    }

    /// <summary>Raises thread <paramref name="tid"/> of this process, from another thread; as <see cref="RaiseCurrentThread()"/>.</summary>
    public static string RaiseThread(int tid) => tid > 0 ? Raise(SchedulingSteps.System, tid) : "normal priority";

    internal static string RaiseCurrentThread(ISchedulingSteps steps)
    {
        int tid;
        try { tid = steps.CurrentThreadId(); }
        catch (Exception) { return "normal priority"; }
        return Raise(steps, tid);
    }

    static string Raise(ISchedulingSteps steps, int tid)
    {
        if (Try(() => steps.RealtimeKit(tid, Priority)) is int granted and > 0) return $"real-time priority {granted} (RealtimeKit)";
        if (Try(() => steps.Realtime(tid, Priority)) is int direct and > 0) return $"real-time priority {direct}";
        // The lowest level this process may take: a user's RLIMIT_NICE may allow some way up, not all the way.
        for (int nice = Nice; nice < 0; nice++)
            if (Try(() => steps.SetNice(tid, nice) ? nice : 0) is int n and < 0) return $"nice {n}";
        return "normal priority";
    }

    /// <summary>A step that fails in a way nobody foresaw is a refusal like any other.</summary>
    static int Try(Func<int> step)
    {
        try { return step(); }
        catch (Exception) { return 0; }
    }
}

/// <summary>The ways of raising a thread, each of which may be refused; a test scripts them.</summary>
internal interface ISchedulingSteps
{
    /// <summary>The kernel's id of the calling thread.</summary>
    int CurrentThreadId();

    /// <summary>Real-time scheduling from RealtimeKit; the priority granted, 0 when refused or not there.</summary>
    int RealtimeKit(int tid, int priority);

    /// <summary>Real-time scheduling from the kernel; the priority granted, 0 when refused.</summary>
    int Realtime(int tid, int priority);

    /// <summary>The thread's nice level set to <paramref name="nice"/>; false when refused.</summary>
    bool SetNice(int tid, int nice);
}

/// <summary>The steps as Linux takes them.</summary>
internal sealed class SchedulingSteps : ISchedulingSteps
{
    public static readonly SchedulingSteps System = new(Threading.RealtimeKit.SystemBus);

    readonly string? _bus;

    /// <param name="bus">The address of the system bus RealtimeKit is on (null: none).</param>
    public SchedulingSteps(string? bus) => _bus = bus;

    public int CurrentThreadId() => LinuxScheduling.CurrentThreadId();

    public int RealtimeKit(int tid, int priority) =>
        _bus is null ? 0 : Threading.RealtimeKit.MakeThreadRealtime(_bus, tid, priority, TimeSpan.FromMilliseconds(500));

    public int Realtime(int tid, int priority) => LinuxScheduling.SetRealtime(tid, priority);

    public bool SetNice(int tid, int nice) => LinuxScheduling.SetNice(tid, nice);
}
