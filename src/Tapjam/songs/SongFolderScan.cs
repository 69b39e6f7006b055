using System.Collections.Concurrent;
using Tapjam.Platform;
using Tapjam.Platform.Audio;

namespace Tapjam.Songs;

/// <summary>
/// Reads the songs folder on a worker, one file after another in name order, and hands each result to the
/// main thread through a queue, so the piano screen opens at once however many files the folder holds.
/// </summary>
public sealed class SongFolderScan
{
    readonly ConcurrentQueue<object> _found = new();
    readonly CancellationTokenSource _cancel = new();
    volatile bool _done;

    SongFolderScan() { }

    public static SongFolderScan Start(string folder, DebugLog log)
    {
        var scan = new SongFolderScan();
        var token = scan._cancel.Token;
        Task.Factory.StartNew(() =>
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

    /// <summary>True once every file has been looked at and every result taken.</summary>
    public bool IsDone => _done && _found.IsEmpty;

    /// <summary>Main thread: the next result, a <see cref="UserSong"/> or an <see cref="UnplayableSong"/>.</summary>
    public bool TryTake(out object result) => _found.TryDequeue(out result!);

    /// <summary>The screen was left: the files not yet looked at are not.</summary>
    public void Cancel() => _cancel.Cancel();
}
