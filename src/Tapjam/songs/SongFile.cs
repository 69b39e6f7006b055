using System.Buffers.Binary;
using System.Text;

namespace Tapjam.Songs;

/// <summary>What a quick look at a song file tells: its format, size and tags, before any decoding.</summary>
public sealed record SongFileInfo(int Frames, int Channels, int Rate, string? Title, string? Artist);

/// <summary>
/// Reads the songs in the user's songs folder: WAV, Ogg Vorbis and MP3. <see cref="Probe"/> reads only the
/// headers and tags, within a budget of time and bytes per file, so the song list can show every length
/// without decoding anything; the song is then streamed from its file while it plays (<see cref="Open"/>).
/// </summary>
public static class SongFile
{
    /// <summary>Most bytes a probe may read from one file (an MP3's frames are counted, not decoded).</summary>
    public const long ProbeByteBudget = 64L << 20;
    /// <summary>Longest a probe may spend on one file.</summary>
    public static readonly TimeSpan ProbeTimeBudget = TimeSpan.FromSeconds(3);

    public static bool IsSongFile(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".mp3", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Sound files a person may put in the folder that this player does not play (yet): reported, not skipped silently.</summary>
    public static string? UnsupportedKind(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".flac" => "FLAC is not supported yet",
        ".m4a" or ".aac" => "AAC (M4A) is not supported yet",
        ".opus" => "Opus is not supported yet",
        ".wma" => "WMA is not supported",
        ".aif" or ".aiff" => "AIFF is not supported yet",
        ".mid" or ".midi" => "MIDI files are not supported",
        _ => null,
    };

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

    /// <summary>Reads the header and tags; null (with a reason a person understands) when the file is not a song we can play.</summary>
    public static SongFileInfo? Probe(string path, out string error) => Probe(new RawPath(path), out error);

    /// <summary>Reads the header and tags of a file named by its own bytes; null with the reason when it is not a song we can play.</summary>
    public static SongFileInfo? Probe(RawPath path, out string error)
    {
        error = "";
        if (UnsupportedKind(path.Path) is { } unsupported) { error = unsupported; return null; }
        var file = path.OpenRead(out long size, out error);
        if (file is null) return null;
        if (size == 0) { file.Dispose(); error = "empty file"; return null; }
        try
        {
            using var stream = AudioDecoder.Open(new BudgetStream(file, ProbeByteBudget, ProbeTimeBudget), Path.GetExtension(path.Path), out error);
            if (stream is null) return null;
            var (title, artist) = stream switch
            {
                WavStream w => (w.Layout.Title, w.Layout.Artist),
                VorbisStream v => (v.Title, v.Artist),
                _ => Id3.Read(path),
            };
            var info = new SongFileInfo((int)Math.Min(int.MaxValue, stream.Frames), stream.Channels, stream.Rate, title, artist);
            if (info.Frames <= 0) { error = "the file holds no sound"; return null; }
            if (info.Channels is < 1 or > 8 || info.Rate is < 4000 or > 384000) { error = $"unsupported format ({info.Channels} channels at {info.Rate} Hz)"; return null; }
            return info;
        }
        catch (Exception e)
        {
            error = e is UnauthorizedAccessException ? "the file may not be read (no permission)" : $"the file cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Opens the file to stream it (on a stream worker); throws with the reason when it no longer can be.</summary>
    public static IAudioStream Open(string path) => Open(new RawPath(path));

    /// <summary>Opens a file named by its own bytes to stream it; throws with the reason when it no longer can be.</summary>
    public static IAudioStream Open(RawPath path)
    {
        var file = path.OpenRead(out _, out var error) ?? throw new IOException(error);
        return AudioDecoder.Open(file, Path.GetExtension(path.Path), out error) ?? throw new IOException(error);
    }

    /// <summary>The title and artist of an MP3 file's ID3 tags: version 2 at the start, else version 1 at the end.</summary>
    static class Id3
    {
        public static (string? title, string? artist) Read(RawPath path)
        {
            using var f = path.OpenRead(out _, out var error) ?? throw new IOException(error);
            var head = new byte[10];
            if (f.Read(head) == 10 && head.AsSpan(0, 3).SequenceEqual("ID3"u8) && head[3] is 3 or 4)
            {
                int size = (head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F);
                var tag = new byte[Math.Min(Math.Min(size, 1 << 20), (int)Math.Min(int.MaxValue, f.Length - 10))];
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
