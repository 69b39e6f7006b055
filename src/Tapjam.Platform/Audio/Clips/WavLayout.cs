using System.Buffers.Binary;
using System.Text;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// Where a WAV file keeps its format and samples, found by walking its chunks from a stream without reading
/// the sample data. The walk stops at the first chunk that cannot be valid (an id of zero or non-text bytes,
/// a format chunk too short), so a file padded with zeros or garbage after its chunks is read as ending there
/// instead of being walked eight bytes at a time.
/// </summary>
public sealed record WavLayout(WavDecoder.Format Format, long DataAt, long DataLength, AudioTags Tags)
{
    /// <summary>More chunks than any real file has: the walk stops there and keeps what it found.</summary>
    public const int MaxChunks = 4096;
    const int MaxInfoBytes = 1 << 20;

    public long Frames => DataLength / Format.BlockAlign;

    /// <summary>Reads the layout; null with the reason when the stream is not a WAV file this player can read.</summary>
    public static WavLayout? Read(Stream s, out string error)
    {
        error = "";
        long length = s.Length;
        Span<byte> head = stackalloc byte[12];
        s.Position = 0;
        if (s.ReadAtLeast(head, 12, false) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..].SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }
        WavDecoder.Format? format = null;
        long dataAt = -1, dataLen = 0;
        string? title = null, artist = null;
        Span<byte> chunk = stackalloc byte[8];
        long pos = 12;
        for (int n = 0; n < MaxChunks && pos + 8 <= length; n++)
        {
            s.Position = pos;
            if (s.ReadAtLeast(chunk, 8, false) != 8) break;
            if (!IsChunkId(chunk[..4])) break;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = pos + 8;
            long available = length - body;
            var id = chunk[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) { error = $"format chunk too short ({size} bytes)"; return null; }
                if (size > available) { error = "format chunk runs past the end of the file"; return null; }
                var fmt = new byte[Math.Min(size, 64u)];
                s.ReadExactly(fmt);
                if (!WavDecoder.TryParseFormat(fmt, out var f, out error)) return null;
                format = f;
            }
            else if (id.SequenceEqual("data"u8) && dataAt < 0)
            {
                dataAt = body;
                // A size that lies (or a file cut short, or one still being written) leaves the bytes really there.
                dataLen = Math.Min(size, available);
            }
            else if (id.SequenceEqual("LIST"u8) && size >= 4 && size <= Math.Min(available, MaxInfoBytes))
            {
                var list = new byte[size];
                s.ReadExactly(list);
                if (list.AsSpan(0, 4).SequenceEqual("INFO"u8)) ReadInfo(list.AsSpan(4), ref title, ref artist);
            }
            if (size > available) break;
            pos = body + size + (size & 1);
        }
        if (format is null) { error = "no format chunk"; return null; }
        if (dataAt < 0) { error = "no data chunk"; return null; }
        return new WavLayout(format.Value, dataAt, dataLen - dataLen % format.Value.BlockAlign, AudioTags.Of(title, artist));
    }

    /// <summary>Four printable ASCII characters, as every chunk id is; zeros mean the chunks have ended.</summary>
    static bool IsChunkId(ReadOnlySpan<byte> id)
    {
        foreach (var b in id) if (b < 0x20 || b > 0x7E) return false;
        return true;
    }

    static void ReadInfo(ReadOnlySpan<byte> info, ref string? title, ref string? artist)
    {
        while (info.Length >= 8)
        {
            var id = info[..4];
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(info[4..]), (uint)(info.Length - 8));
            var text = Encoding.UTF8.GetString(info.Slice(8, size)).TrimEnd('\0');
            if (id.SequenceEqual("INAM"u8)) title = text;
            else if (id.SequenceEqual("IART"u8)) artist = text;
            int step = 8 + size + (size & 1);
            if (step > info.Length) break;
            info = info[step..];
        }
    }
}
