using Tapjam.Fuzz;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Faults;

/// <summary>"file://" URLs the fuzzer found mapped to the wrong file, or to a path relative to the working folder.</summary>
public sealed class FileUrlTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-url-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that work only on strings never create the folder, so the delete may throw; that
        // must not fail them.
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Theory]
    [InlineData("FILE://fiSe://")]
    [InlineData("file://server/share/s3.wav")]
    [InlineData("file://s3.wav")]
    [InlineData("file://localhost")]
    [InlineData("file://")]
    [InlineData("file:///tmp/\0/s3.wav")]
    [InlineData("http://example.invalid/s3.wav")]
    public void Urls_that_name_no_local_absolute_file_are_refused_with_a_reason(string url)
    {
        Assert.False(ClipLoader.TryGetPath(url, out _, out var error));
        // The message must quote the URL as it was given.
        Assert.Contains(url, error);
    }

    // A URL made from a path by FileUrl is decoded back to exactly that path, whatever the folder is called.
    [Theory]
    [InlineData("/f%00ile:")]
    [InlineData("/tmp/My%20Takes")]
    [InlineData("/file:///tmp/%E2%82%AC/s4.wEfitl:/%")]
    [InlineData("/file://localhost/tmp&-.%2F")]
    [InlineData("/home/ann/100%/tapjam")]
    [InlineData("/home/ann/Über Takes #1?")]
    public void A_take_url_maps_back_to_the_take_file_whatever_the_folder_is_called(string folder)
    {
        var file = folder + "/s3.wav";
        // A percent sign in the folder must itself be escaped: if "/tmp/My%20Takes" went in
        // unchanged, decoding would give "/tmp/My Takes", another folder.
        var url = ClipLoader.FileUrl(file);
        Assert.DoesNotContain(' ', url);
        Assert.True(ClipLoader.TryGetPath(url, out var path, out var error), error);
        Assert.Equal(file, path);
    }

    // The campaign's saved inputs, replayed with its invariants.
    [Theory]
    [InlineData("66253030696c653a2f1f")]
    [InlineData("00514166696c653a64002f746d702f4d7925323054616bfffc340103e8")]
    [InlineData("46494c453a2f2f666953653a2f2f")]
    [InlineData("66696c653a2f2f2f746d702f2545322538322541432f73342e77456669746c3a2f25")]
    [InlineData("46494c453a2f2f66696c253030653a2f2f6c6f63616c516f73642f746d502f73302e7761762f746d7011782f434156")]
    [InlineData("66696c653a2f2f6c6f63616c686f73742f746d7026962d2e253246")]
    public void Fuzzer_findings_keep_the_url_invariants(string hex) => new UrlTarget().Run(new MemoryStream(Convert.FromHexString(hex)));

    [Fact]
    public void A_take_in_a_folder_whose_name_looks_percent_encoded_loads()
    {
        // "%41" decodes to "A", so one decoding too many would lead to the folder 100A, which has
        // no file in it.
        var folder = Path.Combine(_dir, "100%41");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "s3.wav"), TinyWav());
        Directory.CreateDirectory(Path.Combine(_dir, "100A"));   // the decoded name must not be chosen instead

        // The same file by plain path, which must not be decoded, and by URL, which must be
        // decoded exactly once.
        foreach (var load in new[] { ClipLoader.LoadFile(Path.Combine(folder, "s3.wav")), ClipLoader.Load(ClipLoader.FileUrl(Path.Combine(folder, "s3.wav"))) })
        {
            var clip = Wait(load);
            Assert.Null(load.Error);
            // Four frames are the default samples of TinyWav.
            Assert.Equal(4, clip!.Frames);
        }
    }

    // A folder whose name looks percent-encoded, and a look-alike beside it with the decoded name.
    [Fact]
    public void A_path_is_never_taken_for_a_url_and_decoded_to_a_look_alike()
    {
        var real = Path.Combine(_dir, "My%20Stuff");
        var lookAlike = Path.Combine(_dir, "My Stuff");
        Directory.CreateDirectory(real);
        Directory.CreateDirectory(lookAlike);
        // Only the look-alike gets a file, so a load that succeeds here has opened the wrong
        // folder.
        File.WriteAllBytes(Path.Combine(lookAlike, "s3.wav"), TinyWav());

        var load = ClipLoader.LoadFile(Path.Combine(real, "s3.wav"));
        Assert.Null(Wait(load));
        // The path in the message still has its "%20", showing that it was not decoded on the way.
        Assert.Equal($"{Path.Combine(real, "s3.wav")}: file not found", load.Error);
        var viaUrl = ClipLoader.Load(ClipLoader.FileUrl(Path.Combine(real, "s3.wav")));
        Assert.Null(Wait(viaUrl));
        Assert.Contains("My%20Stuff/s3.wav: file not found", viaUrl.Error);
    }

    [Fact]
    public void A_percent_encoded_url_from_elsewhere_still_finds_its_file()
    {
        var folder = Path.Combine(_dir, "My Takes");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "s1.wav"), TinyWav());

        // Written by hand instead of by FileUrl: here "%20" does stand for the space in the
        // folder's name.
        var load = ClipLoader.Load("file://" + _dir + "/My%20Takes/s1.wav");
        Assert.NotNull(Wait(load));
    }

    /// <summary>
    /// Finishes the load and returns its clip, null when it failed; read load.Error only after
    /// this.
    /// </summary>
    static Clip? Wait(ClipLoad load) => Loads.Finish(load).Clip;

    /// <summary>A 16-bit mono take of four samples, as the pads write them.</summary>
    internal static byte[] TinyWav(short[]? samples = null, int rate = 44100)
    {
        samples ??= [16383, 8191, 0, -16383];
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals write bare bytes, where a string would get a length prefix. The RIFF
        // size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format chunk and 8 for
        // the data header make 36, plus two per sample, so 44 for four samples.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        // Format 1 is PCM, with one channel; the byte rate is two bytes a frame.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        // BinaryWriter writes little-endian, as WAV needs.
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }
}
