using System.Buffers.Binary;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// The length of an Ogg stream from the granule position of its last page, read by us rather than by the
/// decoder: a granule of -1 (no packet ends on the page) or one far beyond what the file's size can hold
/// is passed over, so a damaged last page cannot make the length endless.
/// </summary>
internal static class OggPages
{
    const int TailBytes = 64 * 1024;
    /// <summary>More samples than a file this size could hold at any real bit rate.</summary>
    static long Plausible(long fileBytes) => fileBytes * 64 + 1_000_000;

    /// <summary>The last sane granule position: the stream's length in samples per channel; -1 when there is none.</summary>
    public static long LastGranule(Stream s)
    {
        long length = s.Length;
        long bound = Plausible(length);
        // Pages near the end first; then, when none of them is usable, every page from the start.
        int tail = (int)Math.Min(TailBytes, length);
        var buf = new byte[tail];
        s.Position = length - tail;
        int n = s.ReadAtLeast(buf, tail, false);
        var span = buf.AsSpan(0, n);
        for (int i = span.Length - 27; i >= 0; i--)
        {
            if (!IsPage(span[i..])) continue;
            long g = BinaryPrimitives.ReadInt64LittleEndian(span.Slice(i + 6, 8));
            if (g >= 0 && g <= bound) return g;
        }
        return Walk(s, length, bound);
    }

    static bool IsPage(ReadOnlySpan<byte> b) => b.Length >= 27 && b[..4].SequenceEqual("OggS"u8) && b[4] == 0;

    static long Walk(Stream s, long length, long bound)
    {
        long pos = 0, best = -1;
        Span<byte> head = stackalloc byte[27];
        Span<byte> lacing = stackalloc byte[255];
        for (int pages = 0; pages < 1_000_000 && pos + 27 <= length; pages++)
        {
            s.Position = pos;
            if (s.ReadAtLeast(head, 27, false) < 27 || !IsPage(head)) break;
            int segments = head[26];
            if (s.ReadAtLeast(lacing[..segments], segments, false) < segments) break;
            long body = 0;
            foreach (var l in lacing[..segments]) body += l;
            long g = BinaryPrimitives.ReadInt64LittleEndian(head.Slice(6, 8));
            if (g >= 0 && g <= bound && g >= best) best = g;
            pos += 27 + segments + body;
        }
        return best;
    }
}
