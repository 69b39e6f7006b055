/*
 * Tests writing recorded clips to 16-bit PCM WAV files through AudioHelper.Save, and the silence
 * trimming that AudioHelper.TrimSilence does. Most tests build a small clip, save it into a folder
 * of their own, then read the file back and compare header fields or samples at fixed offsets: the
 * header takes 44 bytes and the samples follow it. Others check file naming, replacement of an
 * earlier take and what remains when a write fails. WavDecoder serves as the counterpart that
 * reads saved files back.
 */
using Tapjam.Pads;

namespace Tapjam.Tests.Pads;

public class WavWriterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case a
    /// separate folder. Nothing creates it here: Save has to make it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-wav-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Trimming cases write no file, so the folder may not exist and Delete would throw. The empty
    /// catch keeps that from failing a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    static Clip Mono(float[] values, int rate = 44100)
    {
        // With one channel the frame count equals the number of values.
        var c = Clip.Create("take", values.Length, 1, rate, false);
        c.SetData(values);
        return c;
    }

    [Fact]
    public void The_example_take_is_written_byte_for_byte()
    {
        // 1000 zeros lead and 500 trail. Only the four values between them should survive,
        // including the zero at index 1002, because trimming works from the ends and leaves gaps
        // inside the take alone.
        var values = new float[1000 + 4 + 500];
        values[1000] = 0.5f; values[1001] = 0.25f; values[1002] = 0; values[1003] = -0.5f;
        Assert.True(AudioHelper.Save(_dir, "s3", Mono(values)));

        var bytes = File.ReadAllBytes(Path.Combine(_dir, "s3.wav"));
        // The RIFF size is 36 + 8 data bytes = 44. 0xAC44 is 44100 Hz and 0x15888 is 88200 bytes
        // per second, at 2 bytes a frame. The samples are little-endian: 0.5 × 32767 = 16383.5,
        // cut to 16383 = 0x3FFF, and -0.5 gives -16383 = 0xC001.
        byte[] expected =
        {
            (byte)'R', (byte)'I', (byte)'F', (byte)'F', 44, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E',
            (byte)'f', (byte)'m', (byte)'t', (byte)' ', 16, 0, 0, 0, 1, 0, 1, 0,
            0x44, 0xAC, 0, 0, 0x88, 0x58, 0x01, 0, 2, 0, 16, 0,
            (byte)'d', (byte)'a', (byte)'t', (byte)'a', 8, 0, 0, 0,
            0xFF, 0x3F, 0xFF, 0x1F, 0x00, 0x00, 0x01, 0xC0,
        };
        Assert.Equal(expected, bytes);
    }

    /// <summary>
    /// Each row holds a value, then the low and high byte expected. Truncation goes towards zero:
    /// -0.25 × 32767 = -8191.75 becomes -8191 = 0xE001. For 1.5 the product 49150.5 becomes 49150 =
    /// 0xBFFE, stored as those 16 bits.
    /// </summary>
    public static TheoryData<float, byte, byte> Conversions => new()
    {
        { 1.0f, 0xFF, 0x7F },
        { -1.0f, 0x01, 0x80 },
        { 0.5f, 0xFF, 0x3F },
        { -0.25f, 0x01, 0xE0 },
        { 0.00002f, 0x00, 0x00 },
        { 1.5f, 0xFE, 0xBF },
    };

    [Theory, MemberData(nameof(Conversions))]
    public void Values_are_scaled_by_32767_and_truncated(float v, byte lo, byte hi)
    {
        // The 0.1 on either side shields v from trimming, so it stays the second sample, at bytes
        // 46 and 47, however small it is.
        AudioHelper.Save(_dir, "one", Mono(new[] { 0.1f, v, 0.1f }));
        var b = File.ReadAllBytes(Path.Combine(_dir, "one.wav"));
        Assert.Equal(new[] { lo, hi }, b[46..48]);
    }

    [Theory]
    [InlineData("s3", "s3.wav")]
    [InlineData("Take.WAV", "Take.WAV")]
    [InlineData("take.wav", "take.wav")]
    [InlineData("sub/deeper/s1", "sub/deeper/s1.wav")]
    public void The_extension_is_added_only_when_missing(string name, string file)
    {
        AudioHelper.Save(_dir, name, Mono(new[] { 0.5f }));
        Assert.True(File.Exists(Path.Combine(_dir, file)));
        // Exactly one file in the whole tree rules out a second one under another name, such as
        // Take.WAV.wav.
        Assert.Single(Directory.GetFiles(_dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_clip_without_silence_is_written_whole_and_stereo_keeps_its_frames()
    {
        var stereo = Clip.Create("st", 4, 2, 22050, false);
        // Interleaved left and right, the frames are (0, 0), (0.5, 0), (0, -0.5), (0, 0). The
        // outer two are silent and go; the zeros inside the middle two must stay or the channels
        // would swap.
        stereo.SetData(new float[] { 0, 0, 0.5f, 0, 0, -0.5f, 0, 0 });
        AudioHelper.Save(_dir, "st", stereo);
        var b = File.ReadAllBytes(Path.Combine(_dir, "st.wav"));
        Assert.Equal(2, BitConverter.ToInt16(b, 22));
        Assert.Equal(22050 * 4, BitConverter.ToInt32(b, 28));
        Assert.Equal(4, BitConverter.ToInt16(b, 32));
        Assert.Equal(8, BitConverter.ToInt32(b, 40)); // frames 1 and 2, two channels each
        Assert.Equal(new short[] { 16383, 0, 0, -16383 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(b, 44 + 2 * i)));

        var whole = Mono(new[] { 0.1f, 0.2f, 0.3f });
        var t = AudioHelper.TrimSilence(whole, 0);
        Assert.Equal(3, t.Frames);
        // Even with nothing to cut, the result carries TrimSilence's own clip name and not the
        // source's "take".
        Assert.Equal("TempClip", t.Name);
    }

    public static TheoryData<float[], float, float[]> Trims => new()
    {
        // values, min, what is left
        { new[] { 0f, 0f, 0.5f, 0f, -0.5f, 0f }, 0f, new[] { 0.5f, 0f, -0.5f } },
        { new[] { 0.1f, 0.3f, -0.1f }, 0.1f, new[] { 0.3f } },            // a magnitude equal to min is silence
        { new[] { -0.2f, 0.05f, 0.05f }, 0.1f, new[] { -0.2f } },         // negative values count by their magnitude
        { new[] { 0.05f, -0.1f, 0.1f }, 0.1f, Array.Empty<float>() },             // nothing above min: nothing left
        { new[] { 0.7f }, 0f, new[] { 0.7f } },
        { Array.Empty<float>(), 0f, Array.Empty<float>() },
    };

    [Theory, MemberData(nameof(Trims))]
    public void Trimming_cuts_the_values_up_to_min_off_both_ends(float[] values, float min, float[] left)
    {
        var list = new List<float>(values);
        var clip = AudioHelper.TrimSilence(list, min, 1, 22050, true);
        // The list passed in is itself trimmed, and the clip returned must hold the same values.
        Assert.Equal(left, list);
        Assert.Equal(left.Length, clip.Frames);
        Assert.Equal(("TempClip", 1, 22050, true), (clip.Name, clip.Channels, clip.Rate, clip.Streaming));
        var data = new float[clip.Frames];
        clip.GetData(data);
        Assert.Equal(left, data);
    }

    [Fact]
    public void An_all_zero_take_writes_a_valid_file_with_no_frames_and_loading_it_fails_cleanly()
    {
        Assert.True(AudioHelper.Save(_dir, "s0", Mono(new float[4410])));
        var b = File.ReadAllBytes(Path.Combine(_dir, "s0.wav"));
        Assert.Equal(44, b.Length);
        // With no data the RIFF size is the 44 header bytes less the 8 of the RIFF tag and size
        // field.
        Assert.Equal(36, BitConverter.ToInt32(b, 4));
        Assert.Equal(0, BitConverter.ToInt32(b, 40));
        Assert.Null(WavDecoder.Decode(b, "s0", out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void An_existing_file_is_replaced_and_no_temporary_file_is_left()
    {
        AudioHelper.Save(_dir, "s1", Mono(Enumerable.Repeat(0.5f, 1000).ToArray()));
        AudioHelper.Save(_dir, "s1", Mono(new[] { 0.25f }));
        // The first take fills 2044 bytes and the second 44 + 2, so leftover bytes from the longer
        // one would show in the length.
        Assert.Equal(46, new FileInfo(Path.Combine(_dir, "s1.wav")).Length);
        Assert.Equal(new[] { "s1.wav" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_previous_take_whole()
    {
        AudioHelper.Save(_dir, "s2", Mono(new[] { 0.5f, 0.5f }));
        var before = File.ReadAllBytes(Path.Combine(_dir, "s2.wav"));
        // A folder where the temporary file would go makes the write fail before anything is renamed.
        Directory.CreateDirectory(Tapjam.Platform.Storage.AtomicFile.TemporaryPathFor(Path.Combine(_dir, "s2.wav")));
        // Save lets the exception out here instead of returning false; the test accepts any
        // exception type.
        Assert.ThrowsAny<Exception>(() => AudioHelper.Save(_dir, "s2", Mono(new[] { 0.25f })));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_dir, "s2.wav")));
    }

    [Fact]
    public void The_written_file_reads_back_through_the_decoder()
    {
        var values = Enumerable.Range(0, 441).Select(i => MathF.Sin(i * 0.1f) * 0.8f).ToArray();
        // sin(0) is 0 and would be trimmed as silence, leaving 440 samples, each compared with the
        // wrong neighbour.
        values[0] = 0.3f;
        AudioHelper.Save(_dir, "sine", Mono(values));
        var clip = WavDecoder.Decode(File.ReadAllBytes(Path.Combine(_dir, "sine.wav")), "sine", out var error);
        Assert.NotNull(clip);
        Assert.Equal(44100, clip!.Rate);
        var back = new float[clip.Frames];
        clip.GetData(back);
        Assert.Equal(values.Length, back.Length);
        // One 16-bit step is about 0.00003, so the tolerance leaves room for truncation but not
        // for a shifted or rescaled signal.
        for (int i = 0; i < back.Length; i++) Assert.InRange(Math.Abs(values[i] - back[i]), 0, 1e-4);
    }
}
