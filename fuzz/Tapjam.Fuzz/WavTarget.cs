/*
 * Feeds arbitrary bytes to the WAV decoder and throws through Check when the result breaks a rule;
 * an exception from the decoder itself is not caught, so it also counts as a failure. Run accepts
 * a refusal that has an error text, and walks a decoded clip block by block to its end. Seeds
 * builds its inputs from the inside out: Pcm16 and Fmt make chunk bodies, Chunk adds the id, size
 * and padding, and Riff joins the chunks under the file header. A few seeds are then cut or
 * patched.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tapjam.Fuzz;

/// <summary>The WAV decoder: any bytes give a clip or an error text, never an exception, and a clip is sane.</summary>
public sealed class WavTarget : FuzzTarget
{
    /// <summary>
    /// Reused by each Run, so one instance must not run two inputs at the same time.
    /// </summary>
    readonly float[] _scratch = new float[4096];

    public override void Run(Stream input)
    {
        var bytes = ReadAll(input);
        var clip = WavDecoder.Decode(bytes, "fuzz", out var error);
        if (clip is null)
        {
            Check(!string.IsNullOrEmpty(error), "a failed decode names its reason");
            return;
        }
        Check(clip.Channels is >= 1 and <= 32, $"channel count {clip.Channels}");
        Check(clip.Rate > 0, $"sample rate {clip.Rate}");
        Check(clip.Frames >= 0, $"frame count {clip.Frames}");
        // A clip cannot hold more samples than the file had bytes for (at least one byte per sample).
        Check((long)clip.Frames * clip.Channels <= bytes.Length, $"{clip.Frames} frames x {clip.Channels} ch from {bytes.Length} bytes");
        for (int frame = 0; frame < clip.Frames;)
        {
            int n = clip.GetData(_scratch, frame);
            Check(n > 0, "clip data readable to its end");
            for (int i = 0; i < n; i++)
                Check(float.IsFinite(_scratch[i]), $"sample {frame * clip.Channels + i} is {_scratch[i]}");
            // GetData counts values, not frames, hence the division. With 3 channels a full block
            // is 4096 / 3 = 1365 frames, and the one value left over is read again at the start of
            // the next block. The minimum of 1 keeps the loop moving when a read returns less than
            // a whole frame.
            frame += Math.Max(1, n / clip.Channels);
        }
    }

    public override IEnumerable<(string name, byte[] bytes)> Seeds()
    {
        short[] ramp = [0, 16383, 8191, 0, -16383, 32767, -32767, -32768];
        yield return ("pcm16-mono.wav", Wav(1, 1, 44100, 16, Pcm16(ramp)));
        yield return ("pcm16-stereo.wav", Wav(1, 2, 48000, 16, Pcm16(ramp)));
        yield return ("pcm8.wav", Wav(1, 1, 8000, 8, [0, 128, 255, 64, 192]));
        // Three little-endian samples: 0, the maximum 8388607, and -8388607, one above the
        // minimum.
        yield return ("pcm24.wav", Wav(1, 1, 22050, 24, [0, 0, 0, 255, 255, 127, 1, 0, 128]));
        yield return ("pcm32.wav", Wav(1, 2, 96000, 32, new byte[16] { 0, 0, 0, 0, 255, 255, 255, 127, 1, 0, 0, 128, 0, 0, 0, 64 }));
        var f32 = new byte[16];
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(i * 4), i * 0.25f - 0.5f);
        yield return ("float32.wav", Wav(3, 1, 44100, 32, f32));
        var f64 = new byte[16];
        BinaryPrimitives.WriteDoubleLittleEndian(f64, 0.5);
        BinaryPrimitives.WriteDoubleLittleEndian(f64.AsSpan(8), -1.0);
        yield return ("float64.wav", Wav(3, 1, 44100, 64, f64));
        yield return ("extensible.wav", Extensible(2, 44100, 16, Pcm16(ramp)));
        // The LIST body is 17 bytes, so a reader must step over its pad byte to find the data
        // chunk.
        yield return ("list-chunk.wav", Riff(Chunk("fmt ", Fmt(1, 1, 44100, 16)), Chunk("LIST", Encoding.ASCII.GetBytes("INFOISFT\x05\0\0\0tapj\0")), Chunk("data", Pcm16(ramp))));
        yield return ("odd-chunk.wav", Riff(Chunk("junk", [1, 2, 3]), Chunk("fmt ", Fmt(1, 1, 44100, 16)), Chunk("data", Pcm16(ramp))));
        var truncated = Wav(1, 1, 44100, 16, Pcm16(ramp));
        // Leaves 55 of 60 bytes: the data chunk still claims 16 but holds 11, ending in the middle
        // of a sample.
        yield return ("truncated.wav", truncated[..^5]);
        var open = Wav(1, 1, 44100, 16, Pcm16(ramp));
        // Offset 40 is the data chunk's size field: 12 bytes of RIFF header, 24 of fmt chunk and 4
        // of chunk id come before it.
        BinaryPrimitives.WriteUInt32LittleEndian(open.AsSpan(40), 0xFFFFFFFF);
        yield return ("open-ended.wav", open);
    }

    static byte[] Pcm16(short[] values)
    {
        var b = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), values[i]);
        return b;
    }

    static byte[] Fmt(int format, int channels, int rate, int bits)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), rate);
        // Bytes per second, then bytes per frame: 48000 Hz stereo at 16 bits gives 192000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)bits);
        return b;
    }

    static byte[] Extensible(int channels, int rate, int bits, byte[] data)
    {
        // The 16 plain bytes, a 2-byte extension size, then the 22 bytes it announces: valid bits,
        // channel mask (3 is front left and right) and the sub-format GUID, which carries the real
        // format because the tag is only 0xFFFE.
        var fmt = new byte[40];
        Fmt(0xFFFE, channels, rate, bits).CopyTo(fmt, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(20), 3);
        // KSDATAFORMAT_SUBTYPE_PCM: 00000001-0000-0010-8000-00aa00389b71
        byte[] guid = [1, 0, 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xaa, 0, 0x38, 0x9b, 0x71];
        guid.CopyTo(fmt, 24);
        return Riff(Chunk("fmt ", fmt), Chunk("data", data));
    }

    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data) => Riff(Chunk("fmt ", Fmt(format, channels, rate, bits)), Chunk("data", data));

    static byte[] Chunk(string id, byte[] body)
    {
        // Chunks start on even offsets, so an odd body gets one zero byte that the size field
        // leaves out: 3 bytes make a 12-byte chunk whose size still says 3.
        var b = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), body.Length);
        body.CopyTo(b, 8);
        return b;
    }

    static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var b = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The size leaves out the first 8 bytes, the RIFF id and the field itself: a 60-byte file
        // stores 52.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 4 + body.Length);
        Encoding.ASCII.GetBytes("WAVE").CopyTo(b, 8);
        body.CopyTo(b, 12);
        return b;
    }
}
