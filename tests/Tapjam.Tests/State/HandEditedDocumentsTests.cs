using System.Text;
using Tapjam.Platform.Storage;
using Tapjam.Tests.Drum;
using Tapjam.Tests.Faults;

namespace Tapjam.Tests.State;

/// <summary>Stored documents a person edited by hand: nothing they wrote is lost when the app replaces it.</summary>
public sealed class HandEditedDocumentsTests : IDisposable
{
    readonly DrumHost _d = new();

    public void Dispose() => _d.Dispose();

    string FileOf(string key) => _d.Engine.Prefs.PathOf(key);

    /// <summary>
    /// Writes bytes rather than a string, so broken text and byte order marks reach the disk
    /// exactly as given.
    /// </summary>
    void Write(string key, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf(key))!);
        File.WriteAllBytes(FileOf(key), bytes);
    }

    /// <summary>
    /// The first three rows fail only on a trailing comma, the fourth is cut off inside a string,
    /// and the last is not JSON at all.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "playState", "{\"tempo\":180,}" },
        { "gridState", "[\"1111000000000000\",]" },
        { "soundState", "{\"3\":{\"name\":\"s3\",\"type\":\"mic\",\"src\":\"s3\"},}" },
        { "gridState", "[\"1111000000" },
        { "soundState", "pads: all default" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AnUnreadableDocumentIsKeptBesideItBeforeTheAppReplacesIt(string key, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Write(key, bytes);
        _d.Start();
        _d.Tap("ButtonMix");      // reads "gridState" again
        _d.Host.Step();
        _d.Tap("ButtonSample");
        _d.Host.Step();
        _d.Tap("ButtonMix");
        _d.Host.Step();

        var kept = FileOf(key) + ".unreadable";
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        // The pad and grid screens are opened repeatedly, yet the copy may be reported only once.
        Assert.Single(_d.Log, l => l.Contains(kept));
        Assert.Equal($"Prefs: '{key}' in {FileOf(key)} cannot be read; the text is kept as {kept}", _d.Log.First(l => l.Contains(kept)));
    }

    [Fact]
    public void ReadableDocumentsLeaveNoCopies()
    {
        // Empty containers are valid documents, so they must not be taken for unreadable ones.
        Write("gridState", "[]"u8.ToArray());
        Write("playState", "{}"u8.ToArray());
        _d.Start();
        _d.Tap("ButtonMix");
        _d.Host.Step();
        Assert.Empty(Directory.GetFiles(_d.Engine.Prefs.Folder, "*.unreadable"));
    }

    [Fact]
    public void DocumentsThatStartWithAByteOrderMarkAreReadAsIfItWereNotThere()
    {
        // Encoding.UTF8.GetBytes adds no mark, so its three bytes are put in front by hand.
        byte[] Bom(string s) => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(s)];
        Write("playState", Bom("{\"tempo\":180}"));
        Write("gridState", Bom("[\"1111000000000000\"]"));
        Write("soundState", Bom("{\"3\":{\"name\":\"s3\",\"type\":\"mic\",\"src\":\"s3\"}}"));
        Directory.CreateDirectory(_d.TakesFolder);
        // The sound document names "s3" as a mic take, so a recording of that name must exist for
        // the load to succeed.
        File.WriteAllBytes(Path.Combine(_d.TakesFolder, "s3.wav"), FileUrlTests.TinyWav());

        _d.Start();
        _d.StepUntilLoaded();

        Assert.Equal(180, _d.Playback.bpmCurr);
        // The row starts with four ones: column 3 is the last tile on and column 4 the first one
        // off.
        Assert.True(_d.Grid.tileStates[0, 3] && !_d.Grid.tileStates[0, 4]);
        Assert.Contains("Set sample 3 from mic recording", _d.Log);
        Assert.Contains("\"3\":{\"name\":\"s3\",\"type\":\"mic\",\"src\":\"s3\"}", _d.Pref("soundState"));
        Assert.Empty(Directory.GetFiles(_d.Engine.Prefs.Folder, "*.unreadable"));
    }

    [Fact]
    public void AHugeTakeNameIsQuotedInShortInTheLog()
    {
        var src = new string('a', 1_000_000);   // just under the 1 MB a preference may be
        Write("soundState", Encoding.UTF8.GetBytes("{\"3\":{\"name\":\"s3\",\"type\":\"mic\",\"src\":\"" + src + "\"}}"));
        _d.Start();
        _d.StepUntilLoaded();
        var line = Assert.Single(_d.Log, l => l.StartsWith("Loaded from url: error: ", StringComparison.Ordinal));
        Assert.True(line.Length < 600, $"{line.Length} characters");
        Assert.Contains("(1000000 characters in all)", line);
        Assert.DoesNotContain(_d.Log, l => l.Length > DebugLog.MaxLineLength);
    }
}
