namespace Tapjam.Platform.Audio;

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

/// <summary>Loads clips from "file://" URLs (the file scheme only, percent-decoded).</summary>
public static class ClipLoader
{
    /// <summary>Maps a "file://" URL to a local path, or gives the reason it cannot.</summary>
    public static bool TryGetPath(string url, out string path, out string error)
    {
        path = "";
        error = "";
        if (url is null || !url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            error = $"unsupported URL '{url}': only file:// URLs can be loaded";
            return false;
        }
        var rest = url["file://".Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
        // Only absolute local paths: "file://server/x" names another machine, and a relative path would
        // depend on the working folder.
        if (rest.Length == 0) { error = $"bad URL '{url}': no file path"; return false; }
        if (!rest.StartsWith('/')) { error = $"bad URL '{url}': not an absolute local file path"; return false; }
        if (rest.Contains('\0')) { error = $"bad URL '{url}': no file path"; return false; }
        // The pads build their URLs from the data folder as it is, so a folder with '%' in its name must
        // map back unchanged; a percent-encoded URL from elsewhere is decoded when only that file exists.
        path = rest;
        if (rest.Contains('%') && !File.Exists(rest))
        {
            var decoded = Uri.UnescapeDataString(rest);
            if (!decoded.Contains('\0') && File.Exists(decoded)) path = decoded;
        }
        // "file:///C:/x.wav" names a drive path on Windows.
        if (OperatingSystem.IsWindows() && path.Length >= 3 && path[0] == '/' && path[2] == ':') path = path[1..];
        return true;
    }

    /// <summary>Loads the file the URL names on the load thread; a sound longer than <paramref name="maxSeconds"/> is refused, not decoded.</summary>
    public static ClipLoad Load(string url, double maxSeconds = double.PositiveInfinity)
    {
        if (!TryGetPath(url, out var path, out var error)) return ClipLoad.Failed(url, error);
        var load = new ClipLoad(url);
        load.Work = LoadWorker.Run(() =>
        {
            try
            {
                if (!File.Exists(path)) return ((Clip?)null, (string?)$"{path}: file not found");
                var clip = AudioDecoder.Decode(path, out var err, maxSeconds);
                return clip is null ? (null, $"{path}: {err}") : (clip, null);
            }
            catch (Exception e)
            {
                return (null, $"{path}: {e.Message}");
            }
        });
        return load;
    }
}
