/*
 * Checks compressed audio two ways: whole fixture files go through ClipLoader and must come back
 * as the encoded tone, while truncated Ogg bytes go straight to AudioDecoder, which must return a
 * clip or an error text.
 */
using System.Runtime.CompilerServices;

namespace Tapjam.Platform.Tests.Audio;

/// <summary>Ogg Vorbis and MP3 files (half a second of 440 Hz, made with sox) through the file URL loader.</summary>
public class CompressedDecodeTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so fixtures are read from the source
    /// tree and the tests need it present at that path.
    /// </summary>
    static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    [Theory]
    [InlineData("tone440.ogg", 2)]
    [InlineData("tone440.mp3", 1)]
    public void Decodes_to_the_tone_that_was_encoded(string file, int channels)
    {
        var load = ClipLoaderTests.Wait(ClipLoader.Load("file://" + Fixture(file)));
        Assert.True(load.Error is null, load.Error);
        var clip = load.Clip!;
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(44100, clip.Rate);
        Assert.InRange(clip.Length, 0.49, 0.56);   // MP3 adds encoder padding
        var x = new float[clip.Frames * channels];
        clip.GetData(x);
        var left = new float[clip.Frames];
        // Samples are interleaved by channel: in the stereo file the left ones sit at 0, 2, 4.
        for (int i = 0; i < clip.Frames; i++) left[i] = x[i * channels];
        Assert.InRange(left.Max(), 0.4f, 0.6f);
        Assert.InRange(Signals.Frequency(left, 4000, 12000, 44100), 439, 441);
    }

    [Fact]
    public void A_cut_off_ogg_file_gives_an_error_or_what_it_holds_never_an_exception()
    {
        var bytes = File.ReadAllBytes(Fixture("tone440.ogg"));
        // Keeping 4 bytes leaves only the "OggS" page marker.
        foreach (int keep in new[] { 4, 30, 200, bytes.Length / 2 })
        {
            var clip = AudioDecoder.Decode(bytes[..keep], "cut", ".ogg", out var error);
            Assert.True(clip is not null || error.Length > 0);
        }
    }
}
