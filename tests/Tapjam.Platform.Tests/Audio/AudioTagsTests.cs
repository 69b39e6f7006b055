using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests.Audio;

/// <summary>
/// The title and artist of WAV, Ogg Vorbis and MP3 files as every stream reports them: the small tone fixtures,
/// with tags written into them here (none, the usual ones, padded fields, damaged ones). Damaged tags read as far
/// as they make sense and never cost the file its sound.
/// </summary>
public sealed class AudioTagsTests
{
    static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    [Theory]
    [InlineData("wav", "no tags", null, null)]
    [InlineData("wav", "INFO title and artist", "Morning Light", "Ada Quill")]
    [InlineData("wav", "INFO artist only, in UTF-8", null, "Zoë Ray")]
    [InlineData("wav", "INFO fields padded with NULs and spaces", "Low Drone", "The Hum")]
    [InlineData("wav", "INFO item longer than its list", "Morning Light", "Ada")]
    [InlineData("wav", "LIST running past the end of the file", null, null)]
    [InlineData("ogg", "no tags (only a comment)", null, null)]
    [InlineData("ogg", "TITLE and ARTIST comments", "Hums", "Ada")]
    [InlineData("ogg", "a comment without a name", null, null)]
    [InlineData("ogg", "a title that is not UTF-8", "T\uFFFDtle", null)]
    [InlineData("mp3", "no tags", null, null)]
    [InlineData("mp3", "ID3v2.3, UTF-16 title and Latin-1 artist", "Café Night", "Zoë Ray")]
    [InlineData("mp3", "ID3v2.4, UTF-8", "Sand", "Dune Buggy")]
    [InlineData("mp3", "ID3v1 at the end", "Tide Pool", "Wave Machine")]
    [InlineData("mp3", "ID3v2 frame longer than its tag", "Café Night", null)]
    [InlineData("mp3", "ID3v2 of nothing but zeros, ID3v1 after it", "Tide Pool", "Wave Machine")]
    public void Every_stream_reports_its_tags(string format, string kind, string? title, string? artist)
    {
        using var stream = AudioDecoder.Open(new MemoryStream(Make(format, kind)), "." + format, out var error);
        Assert.True(stream is not null, error);
        Assert.Equal(new AudioTags(title, artist), stream.Tags);
        // The tags take nothing from the sound.
        var block = new float[1024 * stream.Channels];
        Assert.True(stream.Read(block) > 0);
        Assert.Contains(block, x => x != 0);
    }

    static byte[] Make(string format, string kind) => format switch
    {
        "wav" => kind switch
        {
            "no tags" => Wav(),
            "INFO title and artist" => Wav(List(Info("INAM", "Morning Light"), Info("IART", "Ada Quill"))),
            "INFO artist only, in UTF-8" => Wav(List(Info("IART", "Zoë Ray"))),
            "INFO fields padded with NULs and spaces" => Wav(List(Info("INAM", "Low Drone  \0\0\0\0"), Info("IART", " The Hum\0"))),
            // The artist's item says 200 bytes where 3 are left: it is read to the end of the list.
            "INFO item longer than its list" => Wav(List(Info("INAM", "Morning Light"), [.. "IART"u8, 200, 0, 0, 0, .. "Ada"u8, 0])),
            "LIST running past the end of the file" => Wav([.. "LIST"u8, 0, 0, 1, 0, .. "INFO"u8, .. Info("INAM", "Lost")]),
            _ => throw new ArgumentException(kind),
        },
        "ogg" => kind switch
        {
            "no tags (only a comment)" => File.ReadAllBytes(Fixture("tone440.ogg")),
            "TITLE and ARTIST comments" => OggWithComments("TITLE=Hums", "ARTIST=Ada"),
            "a comment without a name" => OggWithComments("Recorded in the kitchen."),
            "a title that is not UTF-8" => OggWithComments([.. "TITLE=T"u8, 0xFF, .. "tle"u8]),
            _ => throw new ArgumentException(kind),
        },
        "mp3" => kind switch
        {
            "no tags" => Mp3(),
            "ID3v2.3, UTF-16 title and Latin-1 artist" => Mp3(Id3v2(3, Frame(3, "TIT2", [1, .. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("Café Night")]),
                                                                      Frame(3, "TPE1", [0, .. Encoding.Latin1.GetBytes("Zoë Ray")]))),
            "ID3v2.4, UTF-8" => Mp3(Id3v2(4, Frame(4, "TPE1", [3, .. Encoding.UTF8.GetBytes("Dune Buggy")]), Frame(4, "TIT2", [3, .. Encoding.UTF8.GetBytes("Sand\0")]))),
            "ID3v1 at the end" => Mp3(after: Id3v1("Tide Pool", "Wave Machine")),
            // The artist's frame says it runs on for a megabyte: the title before it stands, the rest is let go.
            "ID3v2 frame longer than its tag" => Mp3(Id3v2(3, Frame(3, "TIT2", [0, .. Encoding.Latin1.GetBytes("Café Night")]),
                                                          [.. "TPE1"u8, 0, 0x10, 0, 0, 0, 0, 0, .. "Who"u8])),
            "ID3v2 of nothing but zeros, ID3v1 after it" => Mp3(Id3v2(3, new byte[64]), Id3v1("Tide Pool", "Wave Machine")),
            _ => throw new ArgumentException(kind),
        },
        _ => throw new ArgumentException(format),
    };

    /// <summary>Half a second of a 440 Hz tone, 16-bit mono at 8 kHz; <paramref name="chunk"/> follows the samples.</summary>
    static byte[] Wav(byte[]? chunk = null)
    {
        const int rate = 8000, frames = 4000;
        chunk ??= [];
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2 + chunk.Length);
        w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        w.Write(chunk);
        return ms.ToArray();
    }

    static byte[] List(params byte[][] items)
    {
        byte[] body = [.. "INFO"u8, .. items.SelectMany(i => i)];
        var size = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
        return [.. "LIST"u8, .. size, .. body];
    }

    static byte[] Info(string id, string text)
    {
        var b = Encoding.UTF8.GetBytes(text + "\0");
        var size = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, b.Length);
        return [.. Encoding.ASCII.GetBytes(id), .. size, .. b, .. b.Length % 2 == 1 ? new byte[1] : []];
    }

    static byte[] OggWithComments(params string[] comments) => OggWithComments(comments.Select(Encoding.UTF8.GetBytes).ToArray());

    /// <summary>
    /// The Ogg fixture with its one comment ("Comment=Processed by SoX") replaced by <paramref name="comments"/>
    /// in exactly its room (its length field and its text; a filler comment takes what they leave), so the pages
    /// keep their layout and only the checksum of the page is made again.
    /// </summary>
    static byte[] OggWithComments(params byte[][] comments)
    {
        var bytes = File.ReadAllBytes(Fixture("tone440.ogg"));
        var old = "Comment=Processed by SoX"u8;
        int at = bytes.AsSpan().IndexOf(old);
        Assert.True(at > 8, "the fixture holds its one comment");
        int left = 4 + old.Length - comments.Sum(c => 4 + c.Length);
        if (left > 0) comments = [.. comments, [.. "X="u8, .. Enumerable.Repeat((byte)'x', left - 6)]];
        byte[] room = [.. comments.SelectMany(c => BitConverter.GetBytes(c.Length).Concat(c))];
        Assert.Equal(4 + old.Length, room.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at - 8), comments.Length);
        room.CopyTo(bytes, at - 4);
        OggPage.Reseal(bytes, OggPage.Holding(bytes, at));
        return bytes;
    }

    static byte[] Mp3(byte[]? before = null, byte[]? after = null)
        => [.. before ?? [], .. File.ReadAllBytes(Fixture("tone440.mp3")), .. after ?? []];

    static byte[] Id3v2(int version, params byte[][] frames)
    {
        byte[] body = [.. frames.SelectMany(f => f)];
        return [.. "ID3"u8, (byte)version, 0, 0, .. SyncSafe(body.Length), .. body];
    }

    static byte[] Frame(int version, string id, byte[] body)
    {
        byte[] size = version == 4 ? SyncSafe(body.Length) : BitConverter.GetBytes(BinaryPrimitives.ReverseEndianness(body.Length));
        return [.. Encoding.ASCII.GetBytes(id), .. size, 0, 0, .. body];
    }

    static byte[] SyncSafe(int n) => [(byte)(n >> 21 & 0x7F), (byte)(n >> 14 & 0x7F), (byte)(n >> 7 & 0x7F), (byte)(n & 0x7F)];

    /// <summary>An ID3v1 tag: 30 bytes each of title and artist, padded as taggers do (spaces, then NULs).</summary>
    static byte[] Id3v1(string title, string artist)
    {
        var tag = new byte[128];
        "TAG"u8.CopyTo(tag);
        Encoding.Latin1.GetBytes(title.PadRight(20)).CopyTo(tag, 3);
        Encoding.Latin1.GetBytes(artist).CopyTo(tag, 33);
        return tag;
    }
}
