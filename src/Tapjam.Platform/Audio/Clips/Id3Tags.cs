/*
 * Finds title and artist in the ID3 tags of a seekable MP3 stream. Read tries the version 2 tag
 * first, through ReadV2 and Text; only when that gives neither field does it turn to the last 128
 * bytes, so the two tags are never mixed. Empty texts become null, and the stream's position is
 * left moved.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>The title and artist of an MP3 file's ID3 tags: version 2 at the start, else version 1 at the end.</summary>
internal static class Id3Tags
{
    /// <summary>Most bytes of a version 2 tag that are read (cover pictures come after the texts, if at all).</summary>
    const int MaxTagBytes = 1 << 20;

    /// <summary>Reads the tags of the whole file <paramref name="f"/>; damaged ones read as far as their frames make sense.</summary>
    public static AudioTags Read(Stream f)
    {
        var head = new byte[10];
        f.Position = 0;
        if (f.ReadAtLeast(head, 10, false) == 10 && head.AsSpan(0, 3).SequenceEqual("ID3"u8) && head[3] is 3 or 4)
        {
            int size = (head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F);
            // Capped by what follows the header, so an overstated size does not make ReadExactly
            // run off the end. A frame cut short here ends the walk in ReadV2, which keeps the
            // texts found before it.
            var tag = new byte[Math.Min(Math.Min(size, MaxTagBytes), (int)Math.Min(int.MaxValue, f.Length - 10))];
            f.ReadExactly(tag);
            var (title, artist) = ReadV2(tag, head[3]);
            if (title is not null || artist is not null) return AudioTags.Of(title, artist);
        }
        if (f.Length >= 128)
        {
            var v1 = new byte[128];
            f.Position = f.Length - 128;
            f.ReadExactly(v1);
            if (v1.AsSpan(0, 3).SequenceEqual("TAG"u8))
                return AudioTags.Of(Latin1(v1.AsSpan(3, 30)), Latin1(v1.AsSpan(33, 30)));
        }
        return AudioTags.None;
    }

    static (string? title, string? artist) ReadV2(byte[] tag, int version)
    {
        string? title = null, artist = null;
        int p = 0;
        // A zero where a frame id should begin is padding, so the walk ends there.
        while (p + 10 <= tag.Length && tag[p] != 0)
        {
            var id = Encoding.ASCII.GetString(tag, p, 4);
            // Version 4 sizes carry seven bits per byte, version 3 all eight: 00 00 02 01 is 257
            // in the first and 513 in the second.
            int size = version == 4
                ? (tag[p + 4] & 0x7F) << 21 | (tag[p + 5] & 0x7F) << 14 | (tag[p + 6] & 0x7F) << 7 | (tag[p + 7] & 0x7F)
                : (int)BinaryPrimitives.ReadUInt32BigEndian(tag.AsSpan(p + 4));
            if (size <= 0 || p + 10 + size > tag.Length) break;
            var body = tag.AsSpan(p + 10, size);
            if (id == "TIT2") title = Text(body);
            else if (id == "TPE1") artist = Text(body);
            p += 10 + size;
        }
        return (title, artist);
    }

    static string? Text(ReadOnlySpan<byte> body)
    {
        // The first byte selects the encoding, so a single byte holds no text.
        if (body.Length < 2) return null;
        var s = body[0] switch
        {
            1 => Utf16WithBom(body[1..]),
            2 => Encoding.BigEndianUnicode.GetString(body[1..]),
            3 => Encoding.UTF8.GetString(body[1..]),
            _ => Encoding.Latin1.GetString(body[1..]),
        };
        s = s.TrimEnd('\0');
        return s.Length == 0 ? null : s;
    }

    static string Utf16WithBom(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(b[2..]);
        if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE) return Encoding.Unicode.GetString(b[2..]);
        // Without a byte order mark the text is taken as little-endian.
        return Encoding.Unicode.GetString(b);
    }

    static string? Latin1(ReadOnlySpan<byte> b)
    {
        // A text that fills its 30 bytes has no NUL, and then the whole field is used.
        int end = b.IndexOf((byte)0);
        var s = Encoding.Latin1.GetString(end < 0 ? b : b[..end]).Trim();
        return s.Length == 0 ? null : s;
    }
}
