namespace Tapjam.Platform.Tests.Support;

/// <summary>Bytes a piece of work allocates on this thread once it runs steadily.</summary>
public static class SteadyAllocations
{
    /// <summary>
    /// The fewest bytes <paramref name="calls"/> runs of <paramref name="work"/> allocated in any of three
    /// rounds. Work that allocates on every run shows in every round; a round can also see the runtime's
    /// own one-off work on this thread (a method moved up a compilation tier while other tests run in
    /// parallel), which the next round does not.
    /// </summary>
    public static long Of(Action work, int calls = 200)
    {
        long fewest = long.MaxValue;
        for (int round = 0; round < 3 && fewest > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < calls; i++) work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
