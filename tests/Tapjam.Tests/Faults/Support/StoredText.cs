using System.Globalization;
using System.Text;

namespace Tapjam.Tests.Faults.Support;

/// <summary>The exact texts the drum machine stores, written out by hand so tests compare against them.</summary>
public static class StoredText
{
    public static readonly string[] DrumSounds =
        ["drums/1001", "drums/1222", "drums/1012", "drums/1003", "drums/1307", "drums/1308", "drums/1038", "drums/1078"];

    public static string Grid(bool[,] on)
    {
        var sb = new StringBuilder("[");
        for (int c = 0; c < on.GetLength(0); c++)
        {
            if (c > 0) sb.Append(',');
            sb.Append('"');
            for (int s = 0; s < on.GetLength(1); s++) sb.Append(on[c, s] ? '1' : '0');
            sb.Append('"');
        }
        return sb.Append(']').ToString();
    }

    public static string Play(int tempo) => "{\"tempo\":" + tempo + "}";

    /// <summary>"soundState" with the first <paramref name="channels"/> entries; a channel in <paramref name="mic"/> holds its take.</summary>
    public static string Sound(int channels, IReadOnlySet<int> mic)
    {
        var sb = new StringBuilder("{");
        for (int c = 0; c < channels; c++)
        {
            if (c > 0) sb.Append(',');
            var name = mic.Contains(c) ? "s" + c : DrumSounds[c];
            var type = mic.Contains(c) ? "mic" : "default";
            sb.Append(CultureInfo.InvariantCulture, $"\"{c}\":{{\"name\":\"{name}\",\"type\":\"{type}\",\"src\":\"{name}\"}}");
        }
        return sb.Append('}').ToString();
    }
}
