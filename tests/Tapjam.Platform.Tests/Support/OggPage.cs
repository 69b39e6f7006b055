using System.Buffers.Binary;

namespace Tapjam.Platform.Tests.Support;

/// <summary>The pages of an Ogg fixture edited in place: where a page is, and its checksum made again.</summary>
internal static class OggPage
{
    /// <summary>The length of the page that starts at <paramref name="page"/>: its header, segment table and body.</summary>
    public static int Length(byte[] file, int page)
    {
        int segments = file[page + 26];
        int length = 27 + segments;
        for (int s = 0; s < segments; s++) length += file[page + 27 + s];
        return length;
    }

    /// <summary>The start of the page that holds byte <paramref name="offset"/>.</summary>
    public static int Holding(byte[] file, int offset)
    {
        int page = 0;
        while (offset >= page + Length(file, page)) page += Length(file, page);
        return page;
    }

    /// <summary>Makes the checksum of the page at <paramref name="page"/> again, after its bytes were changed.</summary>
    public static void Reseal(byte[] file, int page)
    {
        var bytes = file.AsSpan(page, Length(file, page));
        bytes.Slice(22, 4).Clear();
        uint crc = 0;
        foreach (byte b in bytes)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[22..], crc);
    }
}
