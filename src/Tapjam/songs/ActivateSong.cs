using System.Globalization;
using Tapjam.Platform.UI;

namespace Tapjam.Songs;

/// <summary>One row of the song list: the song's position in the play order, its name, its length and the current-song mark.</summary>
public sealed class ActivateSong : Component
{
    public int pos;
    public TextElement songName = null!;
    public TextElement duration = null!;
    public Image activeSongImage = null!;

    public void ShowSongData(string _artist, string _songName, int _pos, int minutes, int seconds)
    {
        pos = _pos;
        duration.Text = "Duration \n" + minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("D2", CultureInfo.InvariantCulture);
        songName.Text = SongData.NameOf(_artist, _songName);
        activeSongImage.Enabled = true;
    }

    /// <summary>A row has no action of its own: the current song changes only through the transport.</summary>
    public void ChangeToThisSong() { }
}
