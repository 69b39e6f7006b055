using System.Collections.Concurrent;
using Tapjam.Platform;
using Tapjam.Platform.Audio;

namespace Tapjam.Songs;

/// <summary>
/// Reads the songs folder on a worker, one file after another in name order, and hands each result to the
/// main thread through a queue, so the piano screen opens at once however many files the folder holds.
/// </summary>
// The cancellation source has no timer and no wait handle is taken from it, so it holds nothing to let go.
#pragma warning disable CA1001
public sealed class SongFolderScan
#pragma warning restore CA1001
{
    readonly ConcurrentQueue<object> _found = new();
    readonly CancellationTokenSource _cancel = new();
    volatile bool _done;

    SongFolderScan() { }

    public static SongFolderScan Start(string folder, DebugLog log)
    {
        var scan = new SongFolderScan();
        var token = scan._cancel.Token;
        scan.Reading = Task.Factory.StartNew(() =>
        {
            try
            {
                foreach (var path in UserSongs.Files(folder, log))
                {
                    if (token.IsCancellationRequested) break;
                    var song = UserSongs.Open(path, log, out var unplayable);
                    scan._found.Enqueue((object?)song ?? unplayable!);
                }
            }
            catch (Exception e)
            {
                log.Write($"Songs folder {folder} cannot be read: {e.Message}");
            }
            finally
            {
                scan._done = true;
            }
        }, token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return scan;
    }

    /// <summary>The worker's reading of the folder, to wait on off the main thread.</summary>
    internal Task Reading { get; private set; } = Task.CompletedTask;

    /// <summary>True once every file has been looked at and every result taken.</summary>
    public bool IsDone => _done && _found.IsEmpty;

    /// <summary>Main thread: the next result, a <see cref="UserSong"/> or an <see cref="UnplayableSong"/>.</summary>
    public bool TryTake(out object result) => _found.TryDequeue(out result!);

    /// <summary>The screen was left: the files not yet looked at are not.</summary>
    public void Cancel() => _cancel.Cancel();
}
