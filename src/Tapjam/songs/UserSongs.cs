using System.Collections.Concurrent;

namespace Tapjam.Songs;

/// <summary>A song from the user's songs folder: its names and a clip streamed from the file.</summary>
public sealed record UserSong(string Path, string Title, string Artist, Clip Clip);

/// <summary>A file in the songs folder that cannot be played, and why, in words a person understands.</summary>
public sealed record UnplayableSong(string FileName, string Reason);

/// <summary>A file reported as unplayable that has become a song since (it was still being copied in).</summary>
public sealed record PlayableAgain(string FileName);

/// <summary>
/// The songs the user put into the songs folder of the persistent data folder. Each file is probed (length
/// and tags) and becomes a song whose clip streams from the file while it plays, so nothing of it is held in
/// memory. A file that cannot be played is logged in one line and reported with its reason.
/// </summary>
public static class UserSongs
{
    /// <summary>The files of the folder worth a look, sorted by name; the folder is made on first use.</summary>
    public static List<RawPath> Files(string folder, DebugLog log)
    {
        var list = new List<RawPath>();
        try
        {
            // Made on first use, so the user finds the folder to put songs in.
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Write($"Songs folder {folder} cannot be read: {e.Message}");
            return list;
        }
        var all = RawPath.List(folder, out var error);
        if (error.Length > 0) log.Write($"Songs folder {folder} cannot be read: {error}");
        // Hidden files (a copier's "._song.mp3" beside each song) are not the user's songs.
        foreach (var path in all)
            if (IsWorthALook(path)) list.Add(path);
        list.Sort(static (a, b) => StringComparer.OrdinalIgnoreCase.Compare(a.FileName, b.FileName));
        return list;
    }

    /// <summary>A file the folder's reader looks at: a song, or a sound file it says it cannot play; hidden files are not.</summary>
    public static bool IsWorthALook(RawPath path)
        => !path.FileName.StartsWith('.') && (SongFile.IsSongFile(path.Path) || SongFile.UnsupportedKind(path.Path) is not null);

    /// <summary>Probes one file: the song, or null with the reason it cannot be played (also logged).</summary>
    public static UserSong? Open(string path, DebugLog log, out UnplayableSong? unplayable) => Open(new RawPath(path), log, out unplayable);

    /// <summary>Probes one file named by its own bytes: the song, or null with the reason it cannot be played (also logged).</summary>
    public static UserSong? Open(RawPath path, DebugLog log, out UnplayableSong? unplayable)
    {
        unplayable = null;
        var info = SongFile.Probe(path, out var error);
        if (info is null)
        {
            log.Write($"Song file {path.FileName} cannot be played: {error}");
            unplayable = new UnplayableSong(path.FileName, error);
            return null;
        }
        var (artist, title) = SongFile.Names(path.Path, info);
        var clip = Clip.CreateStreaming(SongData.NameOf(artist, title), info.Frames, info.Channels, info.Rate, () => SongFile.Open(path));
        return new UserSong(path.Path, title, artist, clip);
    }

    /// <summary>Every playable song of the folder, probed here and now (tools and tests; the piano screen uses <see cref="SongFolderScan"/>).</summary>
    public static List<UserSong> Gather(string folder, DebugLog log)
    {
        var songs = new List<UserSong>();
        foreach (var path in Files(folder, log))
            if (Open(path, log, out _) is { } song) songs.Add(song);
        return songs;
    }
}
