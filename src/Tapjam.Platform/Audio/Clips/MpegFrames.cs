namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// Counts the MPEG audio frames really in a file by walking their headers, so a truncated file or one whose
/// Xing header promises more is as long as what it holds. Reads only headers; a file with no frame near its
/// start is not an MP3 file, whatever it is called.
/// </summary>
internal static class MpegFrames
{
    /// <summary>How far past the tags the first frame may start.</summary>
    public const int MaxLeadingBytes = 64 * 1024;
    /// <summary>Beyond this many bytes the rest of the length is estimated from the frames counted so far.</summary>
    public const long ScanBudgetBytes = 48L << 20;

    /// <summary>What the walk found: the samples per channel, the format, and the bytes the frames take (from the first header to the end of the last frame).</summary>
    public readonly record struct Result(long Samples, int Rate, int Channels, int FramesCounted, long AudioStart, long AudioEnd);

    static readonly int[,] Bitrates =
    {
        // MPEG-1 layer I, II, III; MPEG-2/2.5 layer I, II/III (kbit/s)
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };
    static readonly int[] Rates = { 44100, 48000, 32000 };

    public readonly record struct Header(int Version, int Layer, int Rate, int Channels, int Length, int Samples);

    /// <summary>Reads a frame header: version 1, 2 or 25 (for 2.5), layer 1..3, the frame's length in bytes.</summary>
    public static bool TryHeader(ReadOnlySpan<byte> b, out Header h)
    {
        h = default;
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return false;
        int v = (b[1] >> 3) & 3, l = (b[1] >> 1) & 3, bi = b[2] >> 4, si = (b[2] >> 2) & 3, pad = (b[2] >> 1) & 1;
        if (v == 1 || l == 0 || bi is 0 or 15 || si == 3) return false;
        int version = v == 3 ? 1 : v == 2 ? 2 : 25;
        int layer = 4 - l;
        int rate = Rates[si] / (version == 1 ? 1 : version == 2 ? 2 : 4);
        int table = version == 1 ? layer - 1 : layer == 1 ? 3 : 4;
        int bitrate = Bitrates[table, bi] * 1000;
        int samples = layer == 1 ? 384 : layer == 2 || version == 1 ? 1152 : 576;
        int length = layer == 1 ? (12 * bitrate / rate + pad) * 4 : samples / 8 * bitrate / rate + pad;
        if (length < 21) return false;
        h = new Header(version, layer, rate, (b[3] >> 6) == 3 ? 1 : 2, length, samples);
        return true;
    }

    /// <summary>The samples per channel of the MPEG audio in <paramref name="s"/>; null with the reason when there is none.</summary>
    public static Result? Count(Stream s, out string error)
    {
        error = "";
        long length = s.Length;
        long start = SkipId3(s);
        var buf = new byte[64 * 1024];
        // The first frame: a header followed by another of the same kind where the first says it ends.
        long pos = start;
        Header first = default;
        bool found = false;
        long limit = Math.Min(length, start + MaxLeadingBytes);
        Span<byte> h4 = stackalloc byte[4];
        while (pos + 4 <= limit && !found)
        {
            s.Position = pos;
            int n = s.ReadAtLeast(buf.AsSpan(0, (int)Math.Min(buf.Length, limit - pos + 4)), 4, false);
            for (int i = 0; i + 4 <= n && !found; i++)
            {
                if (!TryHeader(buf.AsSpan(i, 4), out var h)) continue;
                long next = pos + i + h.Length;
                if (next + 4 > length) { if (next <= length) { first = h; pos += i; found = true; } continue; }
                s.Position = next;
                if (s.ReadAtLeast(h4, 4, false) == 4 && TryHeader(h4, out var h2) && h2.Version == h.Version && h2.Layer == h.Layer && h2.Rate == h.Rate)
                {
                    first = h; pos += i; found = true;
                }
            }
            if (!found) pos += Math.Max(1, n - 3);
        }
        if (!found) { error = "not an MP3 file"; return null; }

        long frames = 0, samples = 0;
        long audioStart = pos;
        bool xingChecked = false;
        var frame = new byte[200];
        while (pos + 4 <= length)
        {
            if (pos - audioStart > ScanBudgetBytes)
            {
                long scanned = pos;
                pos = length;
                // A very long file: the rest is estimated from the average frame so far.
                double perByte = samples / (double)(scanned - audioStart);
                samples += (long)(perByte * (length - scanned));
                break;
            }
            s.Position = pos;
            if (s.ReadAtLeast(h4, 4, false) < 4 || !TryHeader(h4, out var h)) break;
            if (h.Version != first.Version || h.Layer != first.Layer || h.Rate != first.Rate) break;
            if (pos + h.Length > length) break;   // cut off inside its last frame
            if (!xingChecked)
            {
                xingChecked = true;
                // A Xing/Info or VBRI frame at the start carries no sound of its own.
                s.Position = pos;
                int got = s.ReadAtLeast(frame, Math.Min(frame.Length, h.Length), false);
                var body = frame.AsSpan(0, got);
                if (body.IndexOf("Xing"u8) >= 0 || body.IndexOf("Info"u8) >= 0 || body.IndexOf("VBRI"u8) >= 0) { pos += h.Length; continue; }
            }
            frames++;
            samples += h.Samples;
            pos += h.Length;
        }
        if (samples == 0) { error = "the MP3 file holds no sound"; return null; }
        return new Result(samples, first.Rate, first.Channels, (int)Math.Min(int.MaxValue, frames), audioStart, Math.Min(pos, length));
    }

    /// <summary>The offset after any ID3v2 tags at the start of the file.</summary>
    static long SkipId3(Stream s)
    {
        long pos = 0;
        Span<byte> head = stackalloc byte[10];
        for (int i = 0; i < 4; i++)
        {
            s.Position = pos;
            if (s.ReadAtLeast(head, 10, false) < 10 || !head[..3].SequenceEqual("ID3"u8)) break;
            long size = (head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F);
            pos += 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0);
        }
        return Math.Min(pos, s.Length);
    }
}
