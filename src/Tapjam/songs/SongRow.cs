namespace Tapjam.Songs;

/// <summary>
/// One row of the song list as the search, the sort and the mark see it: which song, under which name, and
/// whether it is shown. Only the rows of the page on screen get a row object (<see cref="SongListLayout"/>),
/// so a folder of ten thousand songs costs ten thousand of these small records, not ten thousand objects.
/// </summary>
public sealed class SongRow(int pos, string name, double length)
{
    /// <summary>Position of the row's song in the player's <c>songs</c>, the play order.</summary>
    public readonly int pos = pos;
    /// <summary>The song's display name.</summary>
    public readonly string Name = name;
    /// <summary>The song's length in seconds.</summary>
    public readonly double length = length;
    /// <summary>False while the search hides the row; a hidden row keeps its place and its mark.</summary>
    public bool shown = true;
    /// <summary>The current-song mark.</summary>
    public bool marked = true;

    public override string ToString() => Name;
}
