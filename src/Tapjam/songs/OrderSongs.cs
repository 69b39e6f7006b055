using System.Collections;
using System.Globalization;

namespace Tapjam.Songs;

/// <summary>Orders rows (song rows or scene objects) by name, case ignored, under the rules of the current culture.</summary>
public sealed class OrderSongs : IComparer, IComparer<SongRow>
{
    public int Compare(object? x, object? y) => Compare(NameOf(x), NameOf(y));

    public int Compare(SongRow? x, SongRow? y) => Compare(x!.Name, y!.Name);

    static string NameOf(object? row) => row switch
    {
        SongRow r => r.Name,
        _ => ((SceneObject)row!).Name,
    };

    // A-Z as the person reads it: their own culture orders the names, not their code points.
#pragma warning disable CA1309
    static int Compare(string a, string b) => string.Compare(a, b, CultureInfo.CurrentCulture, CompareOptions.IgnoreCase);
#pragma warning restore CA1309
}
