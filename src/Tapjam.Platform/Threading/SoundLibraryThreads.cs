namespace Tapjam.Platform.Threading;

/// <summary>
/// The threads a sound library starts for itself that carry a device's audio: libpulse's threaded main loop and
/// SDL's PulseAudio main loop (they move the audio between this process and the server), and whatever a library
/// starts while a device is opened (SDL's PipeWire loops). At normal priority they wait behind every busy
/// program on the machine, however high the audio thread stands, so they are raised with it.
/// </summary>
internal static class SoundLibraryThreads
{
    /// <summary>What a worker that opens a device is called: the threads a library starts from it inherit the name.</summary>
    public const string OpenerName = "Tapjam device";

    /// <summary>The main loops' own names: libpulse's threaded main loop, SDL's PulseAudio driver's.</summary>
    static readonly string[] MainLoops = ["threaded-ml", "PulseMainloop"];

    /// <summary>Raises every such thread of this process that is not real-time yet, but the calling one; how many were.</summary>
    public static int Raise()
    {
        var picked = Pick(ProcessThreads.All().Select(t => (t.Tid, t.Name, t.Realtime)), RealtimeScheduling.CurrentThreadId());
        foreach (int tid in picked) RealtimeScheduling.RaiseThread(tid);
        return picked.Count;
    }

    /// <summary>Of this process's threads (id, name, real-time already), those to raise: a main loop's or an opener's name, not yet real-time, not <paramref name="self"/>.</summary>
    internal static List<int> Pick(IEnumerable<(int Tid, string Name, bool Realtime)> threads, int self)
    {
        var picked = new List<int>();
        foreach (var (tid, name, realtime) in threads)
            if (tid != self && !realtime && (name == OpenerName || Array.IndexOf(MainLoops, name) >= 0)) picked.Add(tid);
        return picked;
    }
}
