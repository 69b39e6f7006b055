using Tapjam.Platform.Core;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>A "file://" URL load: decoded on a worker, completed on the main thread (next frame at the earliest).</summary>
public sealed class ClipLoad : IAsyncOperation
{
    internal Task<(Clip? clip, string? error)>? Work;
    bool _done;

    public string Url { get; }
    internal ClipLoad(string url) => Url = url;

    /// <summary>Checked on the main thread: becomes true once the worker has finished.</summary>
    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (Work is null || !Work.IsCompleted) return false;
            (Clip, Error) = Work.IsFaulted ? (null, Work.Exception?.InnerException?.Message ?? "load failed") : Work.Result;
            _done = true;
            return true;
        }
    }

    /// <summary>None on success; else which file and why.</summary>
    public string? Error { get; private set; }
    public Clip? Clip { get; private set; }

    internal static ClipLoad Failed(string url, string error)
    {
        var l = new ClipLoad(url) { Error = error };
        l._done = true;
        return l;
    }
}
