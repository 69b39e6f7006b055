namespace Tapjam.Platform.Audio.Clips;

/// <summary>Loads clips from files, by path or by "file://" URL (the file scheme only, percent-decoded once).</summary>
public static class ClipLoader
{
    /// <summary>The "file://" URL of an absolute <paramref name="path"/>: every name in it percent-encoded once,
    /// so <see cref="TryGetPath"/> gives back exactly <paramref name="path"/>.</summary>
    public static string FileUrl(string path)
    {
        var names = (Path.IsPathRooted(path) ? path : Path.GetFullPath(path)).Split('/');
        for (int i = 0; i < names.Length; i++) names[i] = Uri.EscapeDataString(names[i]);
        return "file://" + string.Join('/', names);
    }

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
        // Decoded exactly once, as FileUrl encoded it: a folder whose name merely looks encoded ("My%20Stuff")
        // stays itself, and no look-alike folder is ever read in its place.
        path = Uri.UnescapeDataString(rest);
        if (path.Contains('\0')) { error = $"bad URL '{url}': the path contains a NUL character"; path = ""; return false; }
        // "file:///C:/x.wav" names a drive path on Windows.
        if (OperatingSystem.IsWindows() && path.Length >= 3 && path[0] == '/' && path[2] == ':') path = path[1..];
        return true;
    }

    /// <summary>Loads the file the URL names on the load thread; a sound longer than <paramref name="maxSeconds"/> is refused, not decoded.</summary>
    public static ClipLoad Load(string url, double maxSeconds = double.PositiveInfinity)
        => TryGetPath(url, out var path, out var error) ? Start(url, path, maxSeconds) : ClipLoad.Failed(url, error);

    /// <summary>Loads the file at <paramref name="path"/> as it is, with no URL in between.</summary>
    public static ClipLoad LoadFile(string path, double maxSeconds = double.PositiveInfinity)
        => Start(FileUrl(path), Path.IsPathRooted(path) ? path : Path.GetFullPath(path), maxSeconds);

    static ClipLoad Start(string url, string path, double maxSeconds)
    {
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
