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

/// <summary>
/// A 16-bit PCM WAV file written as it goes: the header first (counting no samples yet), then the samples
/// as they come. <see cref="UpdateHeader"/> brings the header's sizes up to date, so a file cut off at any
/// moment (a kill, a full disk) is a valid WAV of everything counted by the last update.
/// </summary>
public sealed class Pcm16WavWriter
{
    readonly Stream _stream;
    readonly int _channels;
    readonly int _rate;
    readonly byte[] _bytes = new byte[65536];
    readonly byte[] _header = new byte[Pcm16Wav.HeaderSize];

    public Pcm16WavWriter(Stream stream, int channels, int rate)
    {
        _stream = stream;
        _channels = channels;
        _rate = rate;
        Pcm16Wav.WriteHeader(_header, channels, rate, 0);
        stream.Write(_header);
    }

    /// <summary>Bytes of samples written in full so far (a write that failed part way counts none of its bytes).</summary>
    public long DataBytes { get; private set; }

    public long Frames => DataBytes / (2L * _channels);

    /// <summary>Appends interleaved samples.</summary>
    public void Append(ReadOnlySpan<float> interleaved)
    {
        for (int done = 0; done < interleaved.Length; done += _bytes.Length / 2)
        {
            int n = Math.Min(_bytes.Length / 2, interleaved.Length - done);
            Pcm16Wav.Convert(interleaved.Slice(done, n), _bytes);
            _stream.Write(_bytes, 0, n * 2);
            DataBytes += n * 2;
        }
    }

    /// <summary>Writes the header for what has been appended, and goes back to the end.</summary>
    public void UpdateHeader()
    {
        long end = Pcm16Wav.HeaderSize + DataBytes;
        Pcm16Wav.WriteHeader(_header, _channels, _rate, DataBytes);
        _stream.Seek(0, SeekOrigin.Begin);
        _stream.Write(_header);
        _stream.Seek(end, SeekOrigin.Begin);
    }

    /// <summary>After a failed write: cuts the file back to the samples counted and writes their header, which needs
    /// no new room on the disk.</summary>
    public void CutToCounted()
    {
        _stream.SetLength(Pcm16Wav.HeaderSize + DataBytes);
        UpdateHeader();
    }
}
