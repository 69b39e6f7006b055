using System.Runtime.InteropServices;

namespace Tapjam.Platform.Threading;

/// <summary>
/// Answers the kernel when a real-time thread of this process has run its allowance without a pause
/// (RLIMIT_RTTIME). Left alone, its SIGXCPU ends the program, and SIGKILL follows at the hard limit: a user would
/// see the program vanish. Here every real-time thread is put back to normal scheduling instead (at the raised nice
/// level where that is allowed), the sound plays on, and the log says which threads they were and which one ran.
/// </summary>
internal static class RealtimeWatchdog
{
    const int SigXcpu = 24;

    static readonly Lock Gate = new();
    static PosixSignalRegistration? _registration;

    /// <summary>Where the line goes (the program's log once it has one).</summary>
    public static Action<string> Log { get; set; } = Console.Error.WriteLine;

    /// <summary>Takes SIGXCPU from here on (once; before any thread is made real-time).</summary>
    public static void Watch()
    {
        lock (Gate)
        {
            if (_registration is not null || !OperatingSystem.IsLinux()) return;
            try { _registration = PosixSignalRegistration.Create((PosixSignal)SigXcpu, OnSignal); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException or ArgumentException) { }
        }
    }

    static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var (lowered, niced) = LowerAll();
        if (lowered.Count == 0) return;   // a late signal, for threads lowered already
        Log("Audio: a real-time thread ran without a pause for longer than the system allows; " +
            $"{string.Join(", ", lowered)} now run at {(niced ? $"nice {RealtimeScheduling.Nice}" : "normal priority")}, and the sound plays on");
    }

    /// <summary>Every real-time thread of this process back to normal scheduling: their names (the running one marked),
    /// and whether they took the raised nice level.</summary>
    static (List<string> Lowered, bool Niced) LowerAll()
    {
        var lowered = new List<string>();
        bool niced = true;
        foreach (var thread in ProcessThreads.All())
        {
            if (!thread.Realtime || !LinuxScheduling.SetNormal(thread.Tid)) continue;
            niced &= LinuxScheduling.SetNice(thread.Tid, RealtimeScheduling.Nice);
            lowered.Add(thread.Running ? $"'{thread.Name}' (running)" : $"'{thread.Name}'");
        }
        return (lowered, niced);
    }
}
