using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tapjam.Songs;

/// <summary>
/// Reads the songs folder on a worker, one file after another in name order, and hands each result to the
/// main thread through a queue, so the piano screen opens at once however many files the folder holds. Then
/// it watches the folder (inotify, through <see cref="FileSystemWatcher"/>) while the screen is open: a file
/// that arrives is looked at once it has stayed unchanged for <see cref="Quiet"/> (a copy in progress is
/// waited for), and a file that could not be played is looked at again when it changes.
/// </summary>
// The cancellation source has no timer, and the event is let go by the worker when it ends.
#pragma warning disable CA1001
public sealed class SongFolderScan
#pragma warning restore CA1001
{
    /// <summary>How long a new file must stay as it is before it is looked at.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(250);
    /// <summary>How often the folder is looked at when it cannot be watched.</summary>
    static readonly TimeSpan Poll = TimeSpan.FromSeconds(1);

    readonly ConcurrentQueue<object> _found = new();
    readonly CancellationTokenSource _cancel = new();
    readonly AutoResetEvent _changed = new(false);
    readonly TaskCompletionSource _read = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly string _folder;
    readonly DebugLog _log;
    FileSystemWatcher? _watcher;

    // The worker's own record of the folder, by the names' bytes.
    readonly HashSet<string> _songs = new();
    readonly Dictionary<string, (long Size, long Changed)> _unplayable = new();
    readonly Dictionary<string, (long Size, long Changed, long Since)> _arriving = new();

    SongFolderScan(string folder, DebugLog log)
    {
        _folder = folder;
        _log = log;
    }

    public static SongFolderScan Start(string folder, DebugLog log)
    {
        var scan = new SongFolderScan(folder, log);
        Task.Factory.StartNew(scan.Work, scan._cancel.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return scan;
    }

    /// <summary>The worker's first reading of the folder, to wait on off the main thread.</summary>
    internal Task Reading => _read.Task;

    /// <summary>True once every file there at the start has been looked at and every result taken.</summary>
    public bool IsDone => _read.Task.IsCompleted && _found.IsEmpty;

    /// <summary>Main thread: the next result, a <see cref="UserSong"/>, an <see cref="UnplayableSong"/> or a <see cref="PlayableAgain"/>.</summary>
    public bool TryTake(out object result) => _found.TryDequeue(out result!);

    /// <summary>The screen was left: the files not yet looked at are not, and the folder is no longer watched.</summary>
    public void Cancel()
    {
        _cancel.Cancel();
        Changed();
    }

    void Work()
    {
        var token = _cancel.Token;
        try
        {
            var files = UserSongs.Files(_folder, _log);
            // Watched before the first reading, so a file that arrives during it is not missed.
            Watch();
            foreach (var path in files)
            {
                if (token.IsCancellationRequested) return;
                LookAt(path);
            }
            _read.TrySetResult();
            while (!token.IsCancellationRequested)
            {
                var wait = _arriving.Count > 0 ? Quiet / 2 : _watcher is null ? Poll : Timeout.InfiniteTimeSpan;
                _changed.WaitOne(wait);
                if (token.IsCancellationRequested) break;
                LookForNewFiles();
            }
        }
        catch (Exception e)
        {
            _log.Write($"Songs folder {_folder} cannot be read: {e.Message}");
        }
        finally
        {
            _read.TrySetResult();
            _watcher?.Dispose();
            _changed.Dispose();
        }
    }

    void Watch()
    {
        try
        {
            var w = new FileSystemWatcher(_folder)
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
                IncludeSubdirectories = false,
            };
            w.Created += (_, _) => Changed();
            w.Changed += (_, _) => Changed();
            w.Renamed += (_, _) => Changed();
            // Too many changes at once for the watcher's buffer: the folder is read again all the same.
            w.Error += (_, _) => Changed();
            w.EnableRaisingEvents = true;
            _watcher = w;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            _log.Write($"Songs folder {_folder} cannot be watched ({e.Message}); it is looked at every second instead");
        }
    }

    void Changed()
    {
        try { _changed.Set(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Files not seen before, once they have stopped changing; files that could not be played, once they changed.</summary>
    void LookForNewFiles()
    {
        long now = Stopwatch.GetTimestamp();
        foreach (var path in UserSongs.Files(_folder, _log))
        {
            if (_songs.Contains(path.Key) || !path.TryLookAt(out long size, out long changed)) continue;
            if (_unplayable.TryGetValue(path.Key, out var bad) && bad == (size, changed)) continue;
            if (!_arriving.TryGetValue(path.Key, out var seen) || seen.Size != size || seen.Changed != changed)
            {
                _arriving[path.Key] = (size, changed, now);
                continue;
            }
            if (Stopwatch.GetElapsedTime(seen.Since, now) < Quiet) continue;
            _arriving.Remove(path.Key);
            LookAt(path);
        }
    }

    void LookAt(RawPath path)
    {
        var song = UserSongs.Open(path, _log, out var unplayable);
        bool wasUnplayable = _unplayable.Remove(path.Key);
        if (song is not null)
        {
            _songs.Add(path.Key);
            if (wasUnplayable) _found.Enqueue(new PlayableAgain(path.FileName));
            _found.Enqueue(song);
            return;
        }
        path.TryLookAt(out long size, out long changed);
        _unplayable[path.Key] = (size, changed);
        // Reported once: a file that still cannot be played after a change keeps its line.
        if (!wasUnplayable) _found.Enqueue(unplayable!);
    }
}
