namespace Tapjam.Platform.Audio.Clips;

/// <summary>What a sound file says about itself: its title and artist, each null where it says nothing.</summary>
public sealed record AudioTags(string? Title, string? Artist)
{
    /// <summary>A file without tags, or with none that could be read.</summary>
    public static readonly AudioTags None = new(null, null);

    /// <summary>The tags as a file holds them: a text of only spaces and NULs (fixed-width fields, padding) is no text.</summary>
    public static AudioTags Of(string? title, string? artist)
    {
        title = Clean(title);
        artist = Clean(artist);
        return title is null && artist is null ? None : new AudioTags(title, artist);
    }

    static string? Clean(string? text)
    {
        text = text?.Trim('\0', ' ');
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
