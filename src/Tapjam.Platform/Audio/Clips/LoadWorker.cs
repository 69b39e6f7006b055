using System.Collections.Concurrent;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// The thread that reads and decodes files for "file://" loads, one after another. A thread of its own
/// rather than the shared pool, so a load starts at once even while the pool is busy with other work.
/// </summary>
internal static class LoadWorker
{
    static readonly BlockingCollection<Action> Jobs = new();
    static readonly Lazy<Thread> Worker = new(() =>
    {
        var t = new Thread(() => { foreach (var job in Jobs.GetConsumingEnumerable()) job(); })
        {
            IsBackground = true,
            Name = "Tapjam file loads",
        };
        t.Start();
        return t;
    });

    /// <summary>Runs <paramref name="work"/> on the load thread; its exceptions end the task as faulted.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Worker.Value;
        Jobs.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }
}
