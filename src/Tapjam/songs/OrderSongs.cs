using System.Collections;
using System.Globalization;
using Tapjam.Platform;

namespace Tapjam.Songs;

/// <summary>Orders rows by name, case ignored, under the rules of the current culture.</summary>
public sealed class OrderSongs : IComparer
{
    public int Compare(object? x, object? y)
    {
        var a = (SceneObject)x!;
        var b = (SceneObject)y!;
        // A-Z as the person reads it: their own culture orders the names, not their code points.
#pragma warning disable CA1309
        return string.Compare(a.Name, b.Name, CultureInfo.CurrentCulture, CompareOptions.IgnoreCase);
#pragma warning restore CA1309
    }
}
