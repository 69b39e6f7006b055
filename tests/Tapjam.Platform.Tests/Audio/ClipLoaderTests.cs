
/*
 * Writes small files into a temp folder and loads them through ClipLoader by file URL, checking
 * the decoded clip or the error text. Files that reach the worker go through Wait, which blocks
 * until the load's own work ends; URLs refused up front are checked without it, since those loads
 * must already be done when Load returns. CompressedDecodeTests borrows Wait too. xunit builds a
 * new instance for each test case, so every case gets its own folder, made in the constructor and
 * deleted in Dispose.
 */
namespace Tapjam.Platform.Tests.Audio;

public class ClipLoaderTests : IDisposable
{
    /// <summary>
    /// The space in the folder name puts a character that needs escaping into each path, so even
    /// the plain "s3.wav" case covers an unencoded space.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam loader " + Guid.NewGuid().ToString("N"));

    public ClipLoaderTests() => Directory.CreateDirectory(_dir);

    /// <summary>Waits on the load's own work (no clock polling), then checks it on this thread as a frame would.</summary>
    internal static ClipLoad Wait(ClipLoad load)
    {
        // A load without Work counts as finished and goes straight to the IsDone check.
        Assert.True(load.Work?.Wait(TimeSpan.FromSeconds(20)) ?? true, "the load did not finish within 20 s");
        Assert.True(load.IsDone);
        return load;
    }

    string WriteWav(string name)
    {
        // 200 bytes hold 100 mono 16-bit samples, a ramp from 0 to 9900; the tests' 100 expected
        // frames come from here.
        var data = new byte[200];
        for (int i = 0; i < 100; i++) BitConverter.GetBytes((short)(i * 100)).CopyTo(data, i * 2);
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, WavDecoderTests.Wav(1, 1, 22050, 16, data));
        return path;
    }

    [Fact]
    public void Loads_a_percent_encoded_file_url_on_a_worker()
    {
        var path = WriteWav("my take #1.wav");
        // Escaped segment by segment so the slashes survive: the name becomes
        // "my%20take%20%231.wav". A raw '#' would start a URL fragment and cut the name short.
        var url = "file://" + string.Join("/", path.Split('/').Select(Uri.EscapeDataString));
        Assert.Contains("%20", url);
        var load = Wait(ClipLoader.Load(url));
        Assert.True(load.Error is null, load.Error);
        Assert.NotNull(load.Clip);
        Assert.Equal(100, load.Clip!.Frames);
        Assert.Equal(22050, load.Clip.Rate);
        Assert.True(load.Clip.IsReady);
        Assert.Equal("my take #1", load.Clip.Name);
    }

    [Fact]
    public void An_unencoded_path_after_file_scheme_loads_too()
    {
        var path = WriteWav("s3.wav");
        var load = Wait(ClipLoader.Load("file://" + path));
        Assert.Null(load.Error);
        Assert.Equal(100, load.Clip!.Frames);
    }

    public static TheoryData<string, string> BadUrls => new()
    {
        { "http://example.invalid/a.wav", "only file:// URLs" },
        { "s3.wav", "only file:// URLs" },
        { "file://", "no file path" },
        { "file://server/share/a.wav", "not an absolute local file path" },
    };

    [Fact]
    public void An_encoded_nul_never_reaches_the_file_system()
    {
        Assert.False(ClipLoader.TryGetPath("file:///tmp/%00evil.wav", out var path, out var error));
        Assert.Equal("", path);
        Assert.Contains("NUL", error);
        var load = ClipLoader.Load("file:///tmp/%00evil.wav");
        Assert.True(load.IsDone);
        Assert.Null(load.Clip);
    }

    [Theory]
    [MemberData(nameof(BadUrls))]
    public void Other_schemes_and_broken_urls_end_with_an_error_at_once(string url, string expected)
    {
        var load = ClipLoader.Load(url);
        Assert.True(load.IsDone);
        Assert.Null(load.Clip);
        Assert.Contains(expected, load.Error);
    }

    [Fact]
    public void A_missing_file_says_which_file_and_why()
    {
        var path = Path.Combine(_dir, "gone.wav");
        var load = Wait(ClipLoader.Load("file://" + path));
        Assert.Null(load.Clip);
        Assert.Equal($"{path}: file not found", load.Error);
    }

    [Theory]
    [InlineData("broken.wav", "RIFF....WAVEjunk", "no format chunk")]
    [InlineData("broken.ogg", "OggS and then nonsense", "the Ogg file is damaged")]
    [InlineData("broken.mp3", "ID3 nonsense", "")]
    [InlineData("notes.txt", "just text", "'.txt' files cannot be played")]
    public void An_undecodable_file_says_which_file_and_why(string name, string content, string reason)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, content);
        var load = Wait(ClipLoader.Load("file://" + path));
        Assert.Null(load.Clip);
        Assert.StartsWith(path + ": ", load.Error);
        Assert.Contains(reason, load.Error);
    }

    public void Dispose()
    {
        // A failed delete is swallowed so that cleanup cannot fail a test; a leftover folder
        // cannot clash with a later run, as its name holds a fresh GUID.
        try { Directory.Delete(_dir, true); } catch { }
    }
}
