using System.Buffers.Binary;

namespace Tapjam.Export;

/// <summary>16-bit PCM WAV files (the exports, the built-in songs' renders, the takes' header): a 44-byte
/// header and the samples, rounded and clamped.</summary>
public static class Pcm16Wav
{
    public const int HeaderSize = 44;

    /// <summary>The header of a file holding <paramref name="dataBytes"/> bytes of samples.</summary>
    public static void WriteHeader(Span<byte> h, int channels, int rate, long dataBytes)
    {
        if (dataBytes > uint.MaxValue - 36) throw new IOException("the recording is too long for a WAV file");
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)dataBytes);
    }

    /// <summary>A float sample as a 16-bit value: rounded, and held to full scale when the mix went past it.</summary>
    public static short ToPcm16(float v)
    {
        if (float.IsNaN(v)) return 0;
        return (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
    }

    /// <summary>Converts <paramref name="samples"/> into <paramref name="bytes"/> (two per value, low byte first).</summary>
    public static void Convert(ReadOnlySpan<float> samples, Span<byte> bytes)
    {
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.Slice(i * 2, 2), ToPcm16(samples[i]));
    }

    /// <summary>Writes a whole file: header, then the interleaved samples in pieces.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        WriteHeader(header, channels, rate, (long)interleaved.Length * 2);
        stream.Write(header);
        var bytes = new byte[65536];
        for (int done = 0; done < interleaved.Length; done += bytes.Length / 2)
        {
            int n = Math.Min(bytes.Length / 2, interleaved.Length - done);
            Convert(interleaved.Slice(done, n), bytes);
            stream.Write(bytes, 0, n * 2);
        }
    }
}
