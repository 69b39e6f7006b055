
namespace Tapjam.Tests.Support;

/// <summary>
/// Waits for file loads themselves rather than on the clock. Loads run one after another on the load thread,
/// so a marker queued behind them finishes only once every load started before it has.
/// </summary>
static class Loads
{
    /// <summary>Returns once every load started so far has finished on its worker; the next frame completes them.</summary>
    public static void Settle(double seconds = 20)
        => Assert.True(LoadWorker.Run(static () => true).Wait(TimeSpan.FromSeconds(seconds)), $"the file loads did not finish within {seconds} s");

    /// <summary>Waits on <paramref name="load"/>'s own work, then checks it on this thread as a frame would.</summary>
    public static ClipLoad Finish(ClipLoad load, double seconds = 20)
    {
        Assert.True(load.Work?.Wait(TimeSpan.FromSeconds(seconds)) ?? true, $"the load did not finish within {seconds} s");
        Assert.True(load.IsDone);
        return load;
    }
}
