using System.Globalization;

namespace Tapjam.Songs;

/// <summary>One backing song: a scene object below the player's song list, with its title, artist and clip.</summary>
public sealed class SongData : Component
{
    public string title = "";
    public string artist = "";
    public Clip? songClip;

    /// <summary>"Artist - Title", or the title alone for a song without an artist.</summary>
    public string DisplayName => NameOf(artist, title);

    /// <summary>The display name of a song: "{0} - {1}" from artist and title; a song without an artist is its title alone.</summary>
    public static string NameOf(string artist, string title)
        => string.IsNullOrEmpty(artist) ? title : string.Format(CultureInfo.InvariantCulture, "{0} - {1}", artist, title);

    // The object carries the song's display name, so the scene reads like the song list.
    public override void OnCreate() => Object.Name = DisplayName;
    public override void OnSceneStart() => Object.Name = DisplayName;
}
