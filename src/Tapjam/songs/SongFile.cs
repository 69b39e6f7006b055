namespace Tapjam.Songs;

/// <summary>What a quick look at a song file tells: its format, size and tags (null where it has none), before any decoding.</summary>
public sealed record SongFileInfo(int Frames, int Channels, int Rate, string? Title, string? Artist);

/// <summary>
/// Reads the songs in the user's songs folder: WAV, Ogg Vorbis and MP3. <see cref="Probe"/> reads only the
/// headers and tags, within a budget of time and bytes per file, so the song list can show every length
/// without decoding anything; the song is then streamed from its file while it plays (<see cref="Open"/>).
/// </summary>
public static class SongFile
{
    /// <summary>Most bytes a probe may read from one file (an MP3's frames are counted, not decoded).</summary>
    public const long ProbeByteBudget = 64L << 20;
    /// <summary>Longest a probe may spend on one file.</summary>
    public static readonly TimeSpan ProbeTimeBudget = TimeSpan.FromSeconds(3);

    public static bool IsSongFile(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".mp3", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Sound files a person may put in the folder that this player does not play (yet): reported, not skipped silently.</summary>
    public static string? UnsupportedKind(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".flac" => "FLAC is not supported yet",
        ".m4a" or ".aac" => "AAC (M4A) is not supported yet",
        ".opus" => "Opus is not supported yet",
        ".wma" => "WMA is not supported",
        ".aif" or ".aiff" => "AIFF is not supported yet",
        ".mid" or ".midi" => "MIDI files are not supported",
        _ => null,
    };

    /// <summary>The artist and title for a file: its tags where it has them, else "Artist - Title" from the file name, else the file name.</summary>
    public static (string artist, string title) Names(string path, SongFileInfo info)
    {
        var stem = Path.GetFileNameWithoutExtension(path);
        string? artist = info.Artist, title = info.Title;
        if (artist is not null && title is not null) return (artist, title);
        int dash = stem.IndexOf(" - ", StringComparison.Ordinal);
        if (dash > 0 && dash + 3 < stem.Length)
            return (artist ?? stem[..dash].Trim(), title ?? stem[(dash + 3)..].Trim());
        return (artist ?? "", title ?? stem);
    }

    /// <summary>Reads the header and tags; null (with a reason a person understands) when the file is not a song we can play.</summary>
    public static SongFileInfo? Probe(string path, out string error) => Probe(new RawPath(path), out error);

    /// <summary>Reads the header and tags of a file named by its own bytes; null with the reason when it is not a song we can play.</summary>
    public static SongFileInfo? Probe(RawPath path, out string error)
    {
        error = "";
        if (UnsupportedKind(path.Path) is { } unsupported) { error = unsupported; return null; }
        var file = path.OpenRead(out long size, out error);
        if (file is null) return null;
        if (size == 0) { file.Dispose(); error = "empty file"; return null; }
        try
        {
            using var stream = AudioDecoder.Open(new BudgetStream(file, ProbeByteBudget, ProbeTimeBudget), Path.GetExtension(path.Path), out error);
            if (stream is null) return null;
            var tags = stream.Tags;
            var info = new SongFileInfo((int)Math.Min(int.MaxValue, stream.Frames), stream.Channels, stream.Rate, tags.Title, tags.Artist);
            if (info.Frames <= 0) { error = "the file holds no sound"; return null; }
            if (info.Channels is < 1 or > 8 || info.Rate is < 4000 or > 384000) { error = $"unsupported format ({info.Channels} channels at {info.Rate} Hz)"; return null; }
            return info;
        }
        catch (Exception e)
        {
            error = e is UnauthorizedAccessException ? "the file may not be read (no permission)" : $"the file cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Opens the file to stream it (on a stream worker); throws with the reason when it no longer can be.</summary>
    public static IAudioStream Open(string path) => Open(new RawPath(path));

    /// <summary>Opens a file named by its own bytes to stream it; throws with the reason when it no longer can be.</summary>
    public static IAudioStream Open(RawPath path)
    {
        var file = path.OpenRead(out _, out var error) ?? throw new IOException(error);
        return AudioDecoder.Open(file, Path.GetExtension(path.Path), out error) ?? throw new IOException(error);
    }
}
