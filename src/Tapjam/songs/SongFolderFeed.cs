using System.Diagnostics;

namespace Tapjam.Songs;

/// <summary>
/// Brings the songs of the user's folder into the piano screen as the folder scan finds them: each becomes a
/// song entry and a row of the primary player; the files that cannot be played go to the line at the end of
/// the list. As many per frame step as fit in <see cref="FrameBudget"/>, so a folder of thousands joins in a
/// few frames and none of them is held up.
/// </summary>
public sealed class SongFolderFeed : Component
{
    /// <summary>Most time one frame step spends on joining songs (at least one joins per frame).</summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(2);

    public SongFolderScan? scan;
    public UnplayableSongs? unplayable;

    // The folder's song entries sit under a hidden object: the frame loop does not walk thousands of them.
    SceneObject? _folderSongs;

    public override void OnFrame()
    {
        var s = scan;
        if (s is null) return;
        var player = MusicPlayerPiano.instance;
        long start = Stopwatch.GetTimestamp();
        while (s.TryTake(out var found))
        {
            switch (found)
            {
                case UserSong song: Join(song, player); break;
                case UnplayableSong bad: unplayable?.Add(bad); break;
                case PlayableAgain again: unplayable?.Remove(again.FileName); break;
            }
            if (Stopwatch.GetElapsedTime(start) >= FrameBudget) break;
        }
    }

    void Join(UserSong song, MusicPlayerPiano? player)
    {
        if (_folderSongs is null)
        {
            _folderSongs = Object.CreateChild("FolderSongs");
            _folderSongs.SetActive(false);
        }
        var o = _folderSongs.CreateChild("Song");
        var data = o.Add<SongData>();
        data.title = song.Title;
        data.artist = song.Artist;
        data.songClip = song.Clip;
        o.Name = data.DisplayName;
        player?.AddSong(data);
    }

    public override void OnDestroy() => scan?.Cancel();
}
