/*
 * Runs Prefs on a real temporary folder where each key is one .json file, writes those files
 * directly to imitate hand edits, and counts the lines in the log. What has already been reported
 * is remembered by the Prefs instance, so a new instance on the same folder plays the next start
 * of the program. The log is shared by the instances within a test, which lets the counts span
 * several starts.
 */
using System.Text;
using Tapjam.Platform.Storage;

namespace Tapjam.Platform.Tests.Storage;

/// <summary>Preference files a person edited by hand, or a folder that stops taking stores.</summary>
public sealed class HandEditedPrefsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-prefs-" + Guid.NewGuid().ToString("N"));
    readonly DebugLog _log = new(null, toStderr: false);

    public HandEditedPrefsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    string FileOf(string key) => Path.Combine(_dir, key + ".json");

    [Theory]
    [InlineData("{\"tempo\":180}")]
    [InlineData("[\"1111000000000000\"]")]
    [InlineData("")]
    [InlineData("\uFEFF{\"a\":1}")]   // a second mark is text, as in any editor
    public void AByteOrderMarkIsNotPartOfTheText(string text)
    {
        // One mark is put before every text and only that one may be removed: in the last case the
        // file begins with two and the second comes back. The empty text makes a file of just the
        // three mark bytes, which must read as "".
        File.WriteAllBytes(FileOf("playState"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);
        Assert.Equal(text, new Prefs(_dir, _log).GetString("playState"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void AnUnreadableDocumentIsKeptBesideItWithOneLineBeforeItIsReplaced()
    {
        // The trailing comma makes this invalid JSON. The literal includes the mark's bytes, so
        // the byte comparison below proves that the copy is the file as it was, not text decoded
        // and written again.
        var bytes = "\uFEFF{\"tempo\":180,}"u8.ToArray();
        File.WriteAllBytes(FileOf("playState"), bytes);
        var prefs = new Prefs(_dir, _log);

        // Must come before SetString, which replaces the only other copy of the text.
        prefs.KeepUnreadable("playState");
        prefs.KeepUnreadable("playState");   // read again on the same start: no second line
        Assert.True(prefs.SetString("playState", "{\"tempo\":120}"));

        var kept = FileOf("playState") + ".unreadable";
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.Equal("{\"tempo\":120}", prefs.GetString("playState"));
        var line = Assert.Single(_log.Lines);
        Assert.Equal($"Prefs: 'playState' in {FileOf("playState")} cannot be read; the text is kept as {kept}", line);

        // A later, different hand edit replaces the copy; the same text again leaves it alone.
        File.WriteAllText(FileOf("playState"), "{\"tempo\":");
        new Prefs(_dir, _log).KeepUnreadable("playState");
        Assert.Equal("{\"tempo\":", File.ReadAllText(kept));
    }

    [Fact]
    public void NoFileNoCopy()
    {
        // With no file for the key, the call must leave neither an empty copy nor a log line.
        new Prefs(_dir, _log).KeepUnreadable("gridState");
        Assert.Empty(Directory.GetFiles(_dir));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ADocumentInAnotherEncodingIsReportedOncePerStartHoweverOftenItIsRead()
    {
        // In UTF-8, 0xE9 opens a three-byte sequence, but the brace after it is no continuation
        // byte, so decoding fails.
        File.WriteAllBytes(FileOf("soundState"), [(byte)'{', 0xE9, (byte)'}']);
        var prefs = new Prefs(_dir, _log);
        prefs.GetString("soundState");
        prefs.GetString("soundState");
        Assert.Single(_log.Lines, l => l.Contains("not UTF-8"));
        new Prefs(_dir, _log).GetString("soundState");   // the next start says it again
        Assert.Equal(2, _log.Lines.Count(l => l.Contains("not UTF-8")));
    }

    [Fact]
    public void AFailingStoreIsReportedOnceUntilAStoreWorksAgain()
    {
        var prefs = new Prefs(_dir, _log);
        // The temporary file cannot be made while a folder has its name.
        var tmp = AtomicFile.TemporaryPathFor(prefs.PathOf("gridState"));
        Directory.CreateDirectory(tmp);
        // Fourteen failed stores in a row, each returning false, may add only one line between
        // them.
        for (int i = 0; i < 14; i++) Assert.False(prefs.SetString("gridState", "[]"));
        Assert.True(prefs.SetString("playState", "{}"));   // another key is its own story
        Assert.Single(_log.Lines, l => l.StartsWith("Prefs: cannot store 'gridState'", StringComparison.Ordinal));

        Directory.Delete(tmp);
        // The first store that works logs the recovery and arms the report again, so the next
        // failure writes a second "cannot store" line and the count below is 2.
        Assert.True(prefs.SetString("gridState", "[]"));
        Assert.Equal($"Prefs: 'gridState' is stored again in {prefs.PathOf("gridState")}", _log.LastLine);
        Directory.CreateDirectory(tmp);
        Assert.False(prefs.SetString("gridState", "[]"));
        Assert.Equal(2, _log.Lines.Count(l => l.StartsWith("Prefs: cannot store 'gridState'", StringComparison.Ordinal)));
    }
}
