/*
 * Checks `WavDecoder.Decode` against WAV files assembled in memory, so no sample files are needed.
 * `Encode` turns a fixed set of sample values into raw bytes of one format, `Wav` wraps such bytes
 * in a header whose fields can be made to disagree with the data, and the decoded clip is compared
 * with the same values. Input that can't be decoded must come back as a null clip plus an error
 * text, not as an exception.
 */
using System.Buffers.Binary;

namespace Tapjam.Platform.Tests.Audio;

public class WavDecoderTests
{
    /// <summary>Builds a WAV file: a format chunk, optional extra chunks, the data chunk.</summary>
    internal static byte[] Wav(int tag, int channels, int rate, int bits, byte[] data, bool extensible = false,
                               byte[]? before = null, int? blockAlign = null, uint? dataSize = null)
    {
        // The RIFF size goes in as 0 first, because the total length is known only when the last
        // chunk is written; it is patched at offset 4 just before returning.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0u); w.Write("WAVE"u8);
        if (before is not null) w.Write(before);
        w.Write("fmt "u8);
        w.Write(extensible ? 40u : 16u);
        w.Write((ushort)(extensible ? 0xFFFE : tag));
        w.Write((ushort)channels);
        w.Write((uint)rate);
        // Bytes per frame, for example 2 channels * 16 bits / 8 = 4. Passing `blockAlign` puts
        // another value in the header without touching the data, which is how the tests build
        // headers that contradict themselves.
        int align = blockAlign ?? channels * bits / 8;
        w.Write((uint)(rate * align));
        w.Write((ushort)align);
        w.Write((ushort)bits);
        if (extensible)
        {
            // The extension makes up the difference between 16 and 40 bytes: its own length field
            // (2) plus 22 bytes, namely valid bits (2), channel mask (4), the real format tag (2)
            // and 14 fixed bytes. The tag field further up holds 0xFFFE here, so the decoder has
            // to find the real one in this place.
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(3u);
            w.Write((ushort)tag); w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        // `dataSize` changes only the number in the chunk header; the bytes that follow stay the
        // same.
        w.Write(dataSize ?? (uint)data.Length);
        w.Write(data);
        // RIFF chunks start at even offsets, so odd data gets a pad byte that the chunk size does
        // not count.
        if ((data.Length & 1) == 1) w.Write((byte)0);
        var b = ms.ToArray();
        // The RIFF size leaves out the 8 bytes of the "RIFF" tag and of the size field itself.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        return b;
    }

    /// <summary>
    /// Six values divide evenly by 1, 2, 3 and 6, the channel counts used below, so no test format
    /// ends in a partial frame.
    /// </summary>
    static readonly float[] Values = [0f, 0.5f, -0.5f, 0.999f, -1f, 0.25f];

    /// <summary>
    /// Writes `Values` as little-endian samples in one format. A pair without a case writes
    /// nothing, so a new format in the theory needs a case here as well.
    /// </summary>
    static byte[] Encode(int tag, int bits)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        foreach (var v in Values)
        {
            switch (tag, bits)
            {
                // 8-bit samples are unsigned around 128. The clamp matters here: 0.999 gives
                // 255.87, which rounds to 256 and is held at 255, or about 0.992 when read back,
                // inside the 0.01 tolerance.
                case (1, 8): w.Write((byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255)); break;
                case (1, 16): w.Write((short)Math.Clamp(Math.Round(v * 32768), -32768, 32767)); break;
                case (1, 24):
                    // There is no 24-bit writer, so the low three bytes go out one by one, lowest
                    // first: -0.5 becomes -4194304, written as 00 00 C0.
                    int s24 = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                    w.Write((byte)s24); w.Write((byte)(s24 >> 8)); w.Write((byte)(s24 >> 16)); break;
                // The scale is a double because int.MaxValue has no exact float; in float the
                // upper clamp limit would round up to 2^31 and no longer fit an int.
                case (1, 32): w.Write((int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
                case (3, 32): w.Write(v); break;
                case (3, 64): w.Write((double)v); break;
            }
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 8, 1, 8000, false, 0.01)]
    [InlineData(1, 16, 2, 44100, false, 1e-4)]
    [InlineData(1, 24, 3, 48000, false, 1e-6)]
    [InlineData(1, 32, 1, 96000, false, 1e-6)]
    [InlineData(3, 32, 2, 22050, false, 0)]
    [InlineData(3, 64, 1, 11025, false, 1e-7)]
    [InlineData(1, 16, 2, 48000, true, 1e-4)]    // WAVE_FORMAT_EXTENSIBLE with a PCM sub-format
    [InlineData(3, 32, 6, 48000, true, 0)]       // extensible float, six channels
    public void Decodes_every_sample_format(int tag, int bits, int channels, int rate, bool extensible, double tolerance)
    {
        // The six values are laid out as interleaved samples, so three channels give 6 / 3 = 2
        // frames and `got[i]` lines up with `Values[i]` whatever the channel count.
        var bytes = Wav(tag, channels, rate, bits, Encode(tag, bits), extensible);
        var clip = WavDecoder.Decode(bytes, "t", out var error);
        Assert.True(clip is not null, error);
        Assert.Equal(channels, clip!.Channels);
        Assert.Equal(rate, clip.Rate);
        Assert.Equal(Values.Length / channels, clip.Frames);
        var got = new float[clip.Frames * channels];
        clip.GetData(got);
        // The extra 1e-9 leaves a little room around the bounds where the tolerance is 0, as for
        // 32-bit float, which should come back unchanged.
        for (int i = 0; i < got.Length; i++) Assert.InRange(got[i], Values[i] - tolerance - 1e-9, Values[i] + tolerance + 1e-9);
    }

    [Fact]
    public void Skips_unknown_and_odd_sized_chunks()
    {
        // A 3-byte "LIST" chunk (padded to 4) before the format chunk.
        var list = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 };
        // The extra chunk takes 8 + 3 + 1 = 12 bytes. A decoder that moved on by the stated size
        // alone would land on the pad byte and miss the "fmt " tag behind it.
        var clip = WavDecoder.Decode(Wav(1, 1, 8000, 16, Encode(1, 16), before: list), "t", out var error);
        Assert.True(clip is not null, error);
        Assert.Equal(6, clip!.Frames);
    }

    [Fact]
    public void A_truncated_file_keeps_its_whole_frames()
    {
        // Twelve data bytes at 4 bytes per stereo frame are 3 frames. Cutting 3 bytes leaves 9,
        // which hold 2 whole frames, while the header still claims 12.
        var bytes = Wav(1, 2, 8000, 16, Encode(1, 16));
        var cut = bytes.AsSpan(0, bytes.Length - 3).ToArray();   // the last frame is incomplete
        var clip = WavDecoder.Decode(cut, "t", out var error);
        Assert.True(clip is not null, error);
        Assert.Equal(2, clip!.Frames);
    }

    /// <summary>
    /// Each row holds a name, the file bytes and a fragment of the expected message. Rows with an
    /// explicit block align keep that field from being the first thing wrong: with zero channels it
    /// would work out as 0 and could hide the channel error. The last row is cut at 30 bytes, 10
    /// bytes into the 16-byte format chunk that starts after 12 + 8 bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "empty", [], "not a RIFF/WAVE file" },
        { "text", "hello there, not audio"u8.ToArray(), "not a RIFF/WAVE file" },
        { "header only", Wav(1, 1, 8000, 16, []).AsSpan(0, 12).ToArray(), "no format chunk" },
        { "no samples", Wav(1, 1, 8000, 16, []), "no sample data" },
        { "zero channels", Wav(1, 0, 8000, 16, new byte[8], blockAlign: 2), "channel count is 0" },
        { "zero block align", Wav(1, 1, 8000, 16, new byte[8], blockAlign: 0), "block align is 0" },
        { "lying block align", Wav(1, 2, 8000, 16, new byte[8], blockAlign: 3), "does not match" },
        { "zero rate", Wav(1, 1, 0, 16, new byte[8]), "sample rate" },
        { "12-bit", Wav(1, 1, 8000, 12, new byte[8], blockAlign: 2), "12 bits" },
        { "compressed", Wav(2, 1, 8000, 4, new byte[8], blockAlign: 1), "unsupported sample format 0x0002" },
        { "absurd channel count", Wav(1, 60000, 8000, 16, new byte[8], blockAlign: 4), "too many channels" },
        { "format chunk past the end", Wav(1, 1, 8000, 16, new byte[8]).AsSpan(0, 30).ToArray(), "format chunk runs past" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_give_an_error_text(string what, byte[] bytes, string expected)
    {
        // The row's name doubles as the clip name, and it also shows up in the test runner's
        // output when a row fails.
        var clip = WavDecoder.Decode(bytes, what, out var error);
        Assert.Null(clip);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_data_size_that_lies_allocates_only_what_is_there()
    {
        // The header claims almost 4 GB while only 12 bytes follow, so the decoder has to size its
        // buffers by the bytes present, which give 6 mono frames.
        var bytes = Wav(1, 1, 8000, 16, Encode(1, 16), dataSize: 0xFFFFFFF0);
        // The counter covers only the current thread, so tests running in parallel on other
        // threads do not disturb the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = WavDecoder.Decode(bytes, "t", out var error);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);   // the lie would be 4 GB
        Assert.True(clip is not null, error);
        Assert.Equal(6, clip!.Frames);
    }

    [Fact]
    public void Random_garbage_never_throws()
    {
        // A fixed seed repeats the same 2000 inputs on each run, so a failure can be reproduced.
        var rng = new Random(7);
        var good = Wav(1, 2, 44100, 16, Encode(1, 16));
        for (int i = 0; i < 2000; i++)
        {
            var b = (byte[])good.Clone();
            // The upper bound of `Next` is exclusive: 1 to 5 bytes are overwritten, anywhere in
            // the file, header included.
            int flips = rng.Next(1, 6);
            for (int k = 0; k < flips; k++) b[rng.Next(b.Length)] = (byte)rng.Next(256);
            // The + 1 lets the cut keep the full length; 0 is possible too and gives an empty
            // file.
            var cut = b.AsSpan(0, rng.Next(b.Length + 1)).ToArray();
            var clip = WavDecoder.Decode(cut, "fuzz", out var error);
            // An exception from `Decode` fails the test by itself; this adds that a refusal must
            // come with a reason.
            Assert.True(clip is not null || error.Length > 0);
        }
    }

    [Fact]
    public void Float_files_with_non_finite_values_decode_them_as_silence()
    {
        var data = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(data, float.NaN);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(4), float.PositiveInfinity);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(8), 0.5f);
        // The finite third sample shows that only the bad values are replaced and that the file as
        // a whole is still accepted.
        var clip = WavDecoder.Decode(Wav(3, 1, 8000, 32, data), "t", out _)!;
        var x = new float[3];
        clip.GetData(x);
        Assert.Equal([0f, 0f, 0.5f], x);
    }
}
