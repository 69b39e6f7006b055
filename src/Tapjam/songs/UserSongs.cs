using Tapjam.Platform;
using Tapjam.Platform.Audio;

namespace Tapjam.Songs;

/// <summary>A song from the user's songs folder.</summary>
public sealed record UserSong(string Path, string Title, string Artist, Clip Clip);

/// <summary>
/// The songs the user put into the songs folder of the persistent data folder. Each file is probed at once
/// (length and tags), so its clip exists at its final size, and decoded on a worker; the clip becomes ready
/// when the worker is done. Decoded songs are kept for the next visit to the piano screen as long as the
/// file is unchanged. A file that cannot be read is logged in one line and left out.
/// </summary>
public static class UserSongs
{
    sealed record Entry(long Size, DateTime Modified, UserSong? Song);

    static readonly Dictionary<string, Entry> Cache = new();
    static readonly object Gate = new();

    public static List<UserSong> Gather(string folder, DebugLog log)
    {
        var songs = new List<UserSong>();
        string[] files;
        try
        {
            // Made on first use, so the user finds the folder to put songs in.
            Directory.CreateDirectory(folder);
            files = Directory.GetFiles(folder);
        }
        catch (Exception e)
        {
            log.Write($"Songs folder {folder} cannot be read: {e.Message}");
            return songs;
        }
        Array.Sort(files, StringComparer.OrdinalIgnoreCase);
        foreach (var path in files)
        {
            if (!SongFile.IsSongFile(path)) continue;
            var song = Get(path, log);
            if (song is not null) songs.Add(song);
        }
        return songs;
    }

    static UserSong? Get(string path, DebugLog log)
    {
        FileInfo fi;
        try { fi = new FileInfo(path); }
        catch (Exception e) { log.Write($"Song file {Path.GetFileName(path)} cannot be played: {e.Message}"); return null; }
        lock (Gate)
        {
            if (Cache.TryGetValue(path, out var cached) && cached.Size == fi.Length && cached.Modified == fi.LastWriteTimeUtc)
                return cached.Song;
        }
        var song = Open(path, log);
        lock (Gate) Cache[path] = new Entry(fi.Length, fi.LastWriteTimeUtc, song);
        return song;
    }

    static UserSong? Open(string path, DebugLog log)
    {
        var info = SongFile.Probe(path, out var error);
        if (info is null)
        {
            log.Write($"Song file {Path.GetFileName(path)} cannot be played: {error}");
            return null;
        }
        var (artist, title) = SongFile.Names(path, info);
        var clip = Clip.CreatePending(artist.Length > 0 ? artist + " - " + title : title, info.Frames, info.Channels, info.Rate);
        var song = new UserSong(path, title, artist, clip);
        Task.Run(() =>
        {
            if (!SongFile.DecodeInto(path, clip, out var why))
            {
                // What decoded stays playable now; the file is left out from the next visit on.
                log.Write($"Song file {Path.GetFileName(path)} cannot be played: {why}");
                lock (Gate) if (Cache.TryGetValue(path, out var e) && e.Song == song) Cache[path] = e with { Song = null };
            }
            clip.MarkReady();
        });
        return song;
    }
}
