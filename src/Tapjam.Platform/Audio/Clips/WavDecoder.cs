using System.Buffers.Binary;

namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// Our own WAV reader: PCM 8/16/24/32-bit and IEEE float 32/64-bit, plain or WAVE_FORMAT_EXTENSIBLE, any
/// channel count a clip can hold and any rate. Chunks may come in any order and have odd sizes (padded).
/// A file cut short keeps the whole frames it has; anything it cannot read gives an error text, never an
/// exception, and nothing is allocated beyond what the file really holds.
/// </summary>
public static class WavDecoder
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;
    /// <summary>The most samples (all channels) one clip may hold: about 1.5 hours of 48 kHz stereo.</summary>
    public const long MaxSamples = 1L << 29;

    public readonly record struct Format(int Tag, int Channels, int Rate, int BlockAlign, int Bits);

    public static Clip? Decode(byte[] bytes, string name, out string error)
    {
        var layout = WavLayout.Read(new MemoryStream(bytes, false), out error);
        if (layout is null) return null;
        var fmt = layout.Format;
        long frames = layout.Frames;
        if (frames == 0) { error = "the file holds no sample data"; return null; }
        if (frames * fmt.Channels > MaxSamples) { error = $"the sound is too long ({frames} frames)"; return null; }
        var clip = Clip.Create(name, (int)frames, fmt.Channels, fmt.Rate, false);
        Convert(bytes.AsSpan((int)layout.DataAt, (int)frames * fmt.BlockAlign), fmt, clip.Samples);
        return clip;
    }

    internal static bool TryParseFormat(ReadOnlySpan<byte> f, out Format format, out string error)
    {
        format = default;
        error = "";
        int tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
        if (tag == FormatExtensible)
        {
            if (f.Length < 40) { error = "extensible format chunk too short"; return false; }
            tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);   // the sub-format GUID starts with the tag
        }
        if (channels == 0) { error = "the channel count is 0"; return false; }
        if (channels > 32) { error = $"too many channels ({channels})"; return false; }
        if (rate == 0 || rate > 1_000_000) { error = $"unusable sample rate {rate} Hz"; return false; }
        if (blockAlign == 0) { error = "the block align is 0"; return false; }
        bool ok = tag switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok)
        {
            error = tag is FormatPcm or FormatFloat
                ? $"unsupported sample size of {bits} bits"
                : $"unsupported sample format 0x{tag:X4} (PCM and float only)";
            return false;
        }
        if (blockAlign != channels * (bits / 8))
        {
            error = $"the block align {blockAlign} does not match {channels} channels of {bits} bits";
            return false;
        }
        format = new Format(tag, channels, (int)rate, blockAlign, bits);
        return true;
    }

    /// <summary>Turns whole frames of sample bytes into floats (into.Length values).</summary>
    internal static void Convert(ReadOnlySpan<byte> d, Format fmt, Span<float> into)
    {
        int n = into.Length;
        switch (fmt.Tag, fmt.Bits)
        {
            case (FormatPcm, 8):
                for (int i = 0; i < n; i++) into[i] = (d[i] - 128) / 128f;
                break;
            case (FormatPcm, 16):
                for (int i = 0; i < n; i++) into[i] = BinaryPrimitives.ReadInt16LittleEndian(d[(i * 2)..]) / 32768f;
                break;
            case (FormatPcm, 24):
                for (int i = 0; i < n; i++)
                {
                    int j = i * 3;
                    int v = (d[j] << 8) | (d[j + 1] << 16) | (d[j + 2] << 24);
                    into[i] = (v >> 8) / 8388608f;
                }
                break;
            case (FormatPcm, 32):
                for (int i = 0; i < n; i++) into[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(d[(i * 4)..]) / 2147483648.0);
                break;
            case (FormatFloat, 32):
                for (int i = 0; i < n; i++) into[i] = Finite(BinaryPrimitives.ReadSingleLittleEndian(d[(i * 4)..]));
                break;
            case (FormatFloat, 64):
                for (int i = 0; i < n; i++) into[i] = Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(d[(i * 8)..]));
                break;
        }
    }

    /// <summary>A NaN or infinity in a float file would poison the whole mix: it becomes silence.</summary>
    static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
