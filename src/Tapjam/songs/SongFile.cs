using System.Buffers.Binary;
using System.Text;
using Tapjam.Platform.Audio;

namespace Tapjam.Songs;

/// <summary>What a quick look at a song file tells: its format, size and tags, before any decoding.</summary>
public sealed record SongFileInfo(int Frames, int Channels, int Rate, string? Title, string? Artist);

/// <summary>
/// Reads the songs in the user's songs folder: WAV, Ogg Vorbis and MP3. <see cref="Probe"/> reads only the
/// headers and tags (cheap, so the song list can show every length at once); <see cref="DecodeInto"/> does the
/// full decode on a worker through the platform's decoder, into a clip made from the probe.
/// </summary>
public static class SongFile
{
    public static bool IsSongFile(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".mp3", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The artist and title for a file: its tags where it has them, else "Artist - Title" from the file name, else the file name.</summary>
    public static (string artist, string title) Names(string path, SongFileInfo info)
    {
        var stem = Path.GetFileNameWithoutExtension(path);
        string? artist = Clean(info.Artist), title = Clean(info.Title);
        if (artist is not null && title is not null) return (artist, title);
        int dash = stem.IndexOf(" - ", StringComparison.Ordinal);
        if (dash > 0 && dash + 3 < stem.Length)
            return (artist ?? stem[..dash].Trim(), title ?? stem[(dash + 3)..].Trim());
        return (artist ?? "", title ?? stem);
    }

    static string? Clean(string? tag)
    {
        if (tag is null) return null;
        tag = tag.Trim('\0', ' ');
        return tag.Length == 0 ? null : tag;
    }

    /// <summary>Reads the header and tags; null (with the reason) when the file is not a song we can play.</summary>
    public static SongFileInfo? Probe(string path, out string error)
    {
        error = "";
        try
        {
            var ext = Path.GetExtension(path).ToLowerInvariant();
            SongFileInfo? info = ext switch
            {
                ".wav" => ProbeWav(path, out error),
                ".ogg" => ProbeOgg(path, out error),
                ".mp3" => ProbeMp3(path, out error),
                _ => null,
            };
            if (info is null) { if (error.Length == 0) error = "unsupported file type"; return null; }
            if (info.Frames <= 0) { error = "no audio in the file"; return null; }
            if (info.Channels is < 1 or > 8 || info.Rate is < 4000 or > 384000) { error = $"unsupported format ({info.Channels} channels at {info.Rate} Hz)"; return null; }
            // A clip holds at most about 2^31 values; longer files are not songs for this player.
            if ((long)info.Frames * info.Channels > int.MaxValue / 2) { error = "the file is too long"; return null; }
            return info;
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Decodes the whole file into <paramref name="clip"/> (made from the probe). False with the reason when decoding fails.</summary>
    public static bool DecodeInto(string path, Clip clip, out string error)
    {
        var decoded = AudioDecoder.Decode(path, out error);
        if (decoded is null) return false;
        if (decoded.Channels != clip.Channels) { error = $"{decoded.Channels} channels where the header said {clip.Channels}"; return false; }
        // An MP3's frame count from its headers can differ from the decoded one by a frame or two; keep what fits.
        var block = new float[16384 * clip.Channels];
        int frames = Math.Min(decoded.Frames, clip.Frames);
        for (int at = 0; at < frames; at += 16384)
        {
            int n = Math.Min(16384, frames - at) * clip.Channels;
            decoded.GetData(block.AsSpan(0, n), at);
            clip.SetData(block.AsSpan(0, n), at);
        }
        return true;
    }

    // ---- WAV ---------------------------------------------------------------

    static SongFileInfo? ProbeWav(string path, out string error)
    {
        error = "";
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) { error = "not a RIFF/WAVE file"; return null; }
        int channels = 0, rate = 0, blockAlign = 0;
        long dataBytes = -1;
        string? title = null, artist = null;
        Span<byte> chunk = stackalloc byte[8];
        while (f.Read(chunk) == 8)
        {
            var id = Encoding.ASCII.GetString(chunk[..4]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long next = f.Position + size + (size & 1);
            if (id == "fmt " && size >= 16)
            {
                var fmt = new byte[16];
                f.ReadExactly(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
            }
            else if (id == "data") dataBytes = Math.Min(size, f.Length - f.Position);
            else if (id == "LIST" && size >= 4 && size < 1 << 20)
            {
                var list = new byte[size];
                f.ReadExactly(list);
                if (list.AsSpan(0, 4).SequenceEqual("INFO"u8)) ReadInfo(list.AsSpan(4), ref title, ref artist);
            }
            if (next > f.Length) break;
            f.Position = next;
        }
        if (channels == 0 || blockAlign == 0) { error = "no format chunk"; return null; }
        if (dataBytes < 0) { error = "no sample data"; return null; }
        return new SongFileInfo((int)Math.Min(int.MaxValue, dataBytes / blockAlign), channels, rate, title, artist);
    }

    static void ReadInfo(ReadOnlySpan<byte> info, ref string? title, ref string? artist)
    {
        while (info.Length >= 8)
        {
            var id = Encoding.ASCII.GetString(info[..4]);
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(info[4..]), (uint)(info.Length - 8));
            var text = Encoding.UTF8.GetString(info.Slice(8, size)).TrimEnd('\0');
            if (id == "INAM") title = text;
            else if (id == "IART") artist = text;
            int step = 8 + size + (size & 1);
            if (step > info.Length) break;
            info = info[step..];
        }
    }

    // ---- Ogg Vorbis ----------------------------------------------------------

    static SongFileInfo? ProbeOgg(string path, out string error)
    {
        error = "";
        using var reader = new NVorbis.VorbisReader(path);
        long total = reader.TotalSamples;
        return new SongFileInfo((int)Math.Min(int.MaxValue, total), reader.Channels, reader.SampleRate, reader.Tags.Title, reader.Tags.Artist);
    }

    // ---- MP3 -------------------------------------------------------------------

    static SongFileInfo? ProbeMp3(string path, out string error)
    {
        error = "";
        var (title, artist) = Id3.Read(path);
        using var mp3 = new NLayer.MpegFile(path);
        if (mp3.SampleRate <= 0 || mp3.Channels <= 0) { error = "no MPEG audio frames"; return null; }
        long frames = mp3.Length / (sizeof(float) * mp3.Channels);
        return new SongFileInfo((int)Math.Min(int.MaxValue, frames), mp3.Channels, mp3.SampleRate, title, artist);
    }

    /// <summary>The title and artist of an MP3 file's ID3 tags: version 2 at the start, else version 1 at the end.</summary>
    static class Id3
    {
        public static (string? title, string? artist) Read(string path)
        {
            using var f = File.OpenRead(path);
            var head = new byte[10];
            if (f.Read(head) == 10 && head.AsSpan(0, 3).SequenceEqual("ID3"u8) && head[3] is 3 or 4)
            {
                int size = (head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F);
                var tag = new byte[Math.Min(size, (int)Math.Min(int.MaxValue, f.Length - 10))];
                f.ReadExactly(tag);
                var v2 = ReadV2(tag, head[3]);
                if (v2.title is not null || v2.artist is not null) return v2;
            }
            if (f.Length >= 128)
            {
                var v1 = new byte[128];
                f.Position = f.Length - 128;
                f.ReadExactly(v1);
                if (v1.AsSpan(0, 3).SequenceEqual("TAG"u8))
                    return (Latin1(v1.AsSpan(3, 30)), Latin1(v1.AsSpan(33, 30)));
            }
            return (null, null);
        }

        static (string? title, string? artist) ReadV2(byte[] tag, int version)
        {
            string? title = null, artist = null;
            int p = 0;
            while (p + 10 <= tag.Length && tag[p] != 0)
            {
                var id = Encoding.ASCII.GetString(tag, p, 4);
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
            return Encoding.Unicode.GetString(b);
        }

        static string? Latin1(ReadOnlySpan<byte> b)
        {
            int end = b.IndexOf((byte)0);
            var s = Encoding.Latin1.GetString(end < 0 ? b : b[..end]).Trim();
            return s.Length == 0 ? null : s;
        }
    }
}
