using Tapjam.Platform;

namespace Tapjam.Songs;

/// <summary>
/// Brings the songs of the user's folder into the piano screen as the folder scan finds them: each becomes a
/// song entry below the song list and a row of the primary player; the files that cannot be played go to the
/// line at the end of the list. A few per frame, so even a folder of hundreds of songs never holds up a frame.
/// </summary>
public sealed class SongFolderFeed : Component
{
    /// <summary>Most results taken in one frame step.</summary>
    public const int PerFrame = 16;

    public SongFolderScan? scan;
    public UnplayableSongs? unplayable;

    public override void OnFrame()
    {
        var s = scan;
        if (s is null) return;
        var player = MusicPlayerPiano.instance;
        for (int i = 0; i < PerFrame && s.TryTake(out var found); i++)
        {
            if (found is UserSong song)
            {
                var o = Object.CreateChild("Song");
                var data = o.Add<SongData>();
                data.title = song.Title;
                data.artist = song.Artist;
                data.songClip = song.Clip;
                o.Name = data.DisplayName;
                player?.AddSong(data);
            }
            else if (found is UnplayableSong bad) unplayable?.Add(bad);
        }
        if (s.IsDone) scan = null;
    }

    public override void OnDestroy() => scan?.Cancel();
}
