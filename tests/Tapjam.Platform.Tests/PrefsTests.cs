/*
 * Exercises a store that keeps the text of each key in its own JSON file, and a log that writes
 * lines to a file, both against the real file system. The tests share no state: xUnit builds the
 * class anew for each case, so each works in its own temporary folder, which Dispose removes. A
 * second store on the same folder plays the part of a restarted program. Failures are provoked
 * with real obstacles, such as a folder where a file should go or a writer process killed in
 * mid-loop, and then judged by the files left behind and the lines logged.
 */
using System.Diagnostics;
using System.Text;
using Tapjam.Platform.Storage;

namespace Tapjam.Platform.Tests;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// Only a name is made here; nothing exists on disk until a store or a test creates the folder.
    /// Tests that write files themselves must therefore create it or store something first.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-prefs-" + Guid.NewGuid().ToString("N"));
    readonly DebugLog _log = new(null, toStderr: false);

    public void Dispose()
    {
        // Delete throws when a test never created the folder, and a failed cleanup must not turn a
        // passing test into a failing one.
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// Calling this again gives a store that knows only what is on disk, while the log is shared by
    /// the stores of one test.
    /// </summary>
    Prefs Make() => new(_dir, _log);

    [Fact]
    public void EachKeyIsItsOwnReadableFileAndSurvivesANewStore()
    {
        var prefs = Make();
        Assert.True(prefs.SetString("gridState", "{\"tileStates\":[]}"));
        Assert.True(prefs.SetString("playState", "{\"bpm\":120}"));
        Assert.Equal("{\"tileStates\":[]}", File.ReadAllText(Path.Combine(_dir, "gridState.json")));
        // Read through a new store, so the text has to come from the file and not from the memory
        // of the first one.
        Assert.Equal("{\"bpm\":120}", Make().GetString("playState"));
        Assert.True(prefs.HasKey("gridState"));
        Assert.False(prefs.HasKey("soundState"));
        Assert.Equal("", prefs.GetString("soundState"));
        // The temporary names begin with a dot and end in the process id and ".tmp"; this pattern
        // matches them, so a store that left its own behind would show.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a b\\c")]
    [InlineData("")]
    public void KeysNeverLeaveTheFolder(string key)
    {
        var prefs = Make();
        var path = prefs.PathOf(key);
        // GetFullPath resolves ".." before the comparison. Joined unchanged, "../escape" would
        // land beside the folder, and its directory would be the temp path instead of _dir.
        Assert.Equal(Path.GetFullPath(_dir), Path.GetDirectoryName(Path.GetFullPath(path)));
        Assert.True(prefs.SetString(key, "x"));
        Assert.Equal("x", prefs.GetString(key));
    }

    [Fact]
    public void AStoreInterruptedBeforeItsRenameLeavesTheOldText()
    {
        var prefs = Make();
        prefs.SetString("gridState", "old");
        // The temporary file cannot be written: the store fails before anything is renamed.
        var target = prefs.PathOf("gridState");
        // Repeats the store's own naming, a dot, the file name, the process id and ".tmp". If that
        // naming changes, the obstacle below no longer stands in the way and the store succeeds.
        var tmp = Path.Combine(_dir, "." + Path.GetFileName(target) + "." + Environment.ProcessId + ".tmp");
        Directory.CreateDirectory(tmp);
        Assert.False(prefs.SetString("gridState", "new"));
        Assert.Equal("old", prefs.GetString("gridState"));
        Assert.Contains(_log.Lines, l => l.StartsWith("Prefs: cannot store 'gridState'", StringComparison.Ordinal));
        // With the obstacle gone the same store instance must work again, so one failure may not
        // leave it disabled.
        Directory.Delete(tmp);
        Assert.True(prefs.SetString("gridState", "new"));
        Assert.Equal("new", prefs.GetString("gridState"));
    }

    [Fact]
    public void ATornTemporaryFileLeftByACrashDoesNotChangeTheStoredTextAndIsTidiedAway()
    {
        var prefs = Make();
        prefs.SetString("playState", "{\"bpm\":120}");
        var torn = Path.Combine(_dir, ".playState.json.2147483646.tmp"); // no such process
        // The process id in the name decides what is tidied: this one belongs to the running test
        // process, so the file may still be in use and must stay.
        var ours = Path.Combine(_dir, $".gridState.json.{Environment.ProcessId}.tmp"); // a store of a live process
        File.WriteAllText(torn, "{\"bp");
        File.WriteAllText(ours, "{\"ti");
        // Constructing the new store does the tidying, so this line has to come before the two
        // checks on the files.
        Assert.Equal("{\"bpm\":120}", Make().GetString("playState"));
        Assert.False(File.Exists(torn));
        Assert.True(File.Exists(ours));
    }

    [Fact]
    public void ATakeHalfWrittenByAKilledProcessIsTidiedAwayWhenTheEngineStarts()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var torn = Path.Combine(data, ".s3.wav.2147483646.tmp"); // no such process
        var take = Path.Combine(data, "s3.wav");
        File.WriteAllBytes(torn, new byte[] { 1, 2 });
        File.WriteAllBytes(take, new byte[] { 3 });
        // The scene does nothing; building and disposing the host is enough to clear the torn file
        // from the "data" subfolder, while the finished take keeps its byte.
        using (new Hosting.HeadlessHost(new[] { new Support.LambdaScene("S", _ => { }) }, dataDir: _dir)) { }
        Assert.False(File.Exists(torn));
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(take));
    }

    [Fact]
    public void AFileThatIsNotUtf8IsReadWithReplacementsAndItsBytesAreKept()
    {
        var prefs = Make();
        Directory.CreateDirectory(_dir);
        // The outer bytes are '{' and '}'. The two between them are invalid in UTF-8 and give one
        // U+FFFD each, so four bytes read as four characters.
        var bytes = new byte[] { 0x7B, 0xFF, 0xFE, 0x7D }; // not UTF-8
        File.WriteAllBytes(prefs.PathOf("soundState"), bytes);
        Assert.Equal("{\uFFFD\uFFFD}", prefs.GetString("soundState"));
        Assert.Single(_log.Lines, l => l.Contains("'soundState'") && l.Contains("not UTF-8"));
        Assert.True(prefs.SetString("soundState", "{}"));
        // The key's file now holds "{}", so the former bytes survive only in the neighbour with
        // the added suffix.
        Assert.Equal(bytes, File.ReadAllBytes(prefs.PathOf("soundState") + ".not-utf8"));
    }

    [Fact]
    public void AStoreIntoAnUnwritableFolderIsLoggedAndReturnsFalse()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var prefs = new Prefs(Path.Combine(blocker, "prefs"), _log); // a folder under a file cannot exist
        Assert.False(prefs.SetString("gridState", "x"));
        Assert.Equal("", prefs.GetString("gridState"));
        Assert.Contains(_log.Lines, l => l.StartsWith("Prefs: cannot store 'gridState'", StringComparison.Ordinal));
    }

    [Fact]
    public void AProcessKilledWhileStoringInALoopNeverLeavesAnEmptyOrTornFile()
    {
        // The texts differ in length, 300 against 20002 characters, and in letters, so an empty,
        // cut or mixed file equals neither.
        string a = new string('a', 300), b = "{" + new string('b', 20000) + "}";
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        Assert.True(File.Exists(writer), writer);
        // The fixed seed repeats the same delays of 20 to 99 ms on every run, though where the
        // writer is when it dies still varies.
        var rnd = new Random(1234);
        for (int round = 0; round < 6; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { writer, _dir, "gridState", a, b }) psi.ArgumentList.Add(arg);
            using var p = Process.Start(psi)!;
            // The writer prints this after its first store, so the file is sure to exist before
            // the kill.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(20 + rnd.Next(80));
            p.Kill();
            // Wait for the process to be gone: nothing may write during the read below, and its id
            // must be dead for the tidying at the end.
            p.WaitForExit();

            var text = File.ReadAllText(Path.Combine(_dir, "gridState.json"), Encoding.UTF8);
            Assert.True(text == a || text == b, $"round {round}: {text.Length} characters");
        }
        // The next start tidies the temporary files the killed writers left.
        Make();
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}

/// <summary>
/// Checks the file side of the log: appending across openings, moving a large file aside on
/// opening, and keeping lines in memory when no file can be written.
/// </summary>
public sealed class DebugLogTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void LinesGoToTheFileInOrderAndALargeOldLogIsMovedAside()
    {
        var file = Path.Combine(_dir, "tapjam.log");
        using (var log = new DebugLog(file, toStderr: false)) { log.Write("one"); log.Write("two"); }
        using (var log = new DebugLog(file, toStderr: false)) log.Write("three");
        Assert.Equal(new[] { "one", "two", "three" }, File.ReadAllLines(file));

        // Each 'x' is one byte, so with the three lines already there the file exceeds MaxBytes
        // and the next opening moves it to ".1".
        File.AppendAllText(file, new string('x', (int)DebugLog.MaxBytes));
        using (var log = new DebugLog(file, toStderr: false)) log.Write("fresh");
        Assert.Equal(new[] { "fresh" }, File.ReadAllLines(file));
        Assert.StartsWith("one", File.ReadAllText(file + ".1"));
    }

    [Fact]
    public void AnUnwritableLogFileStillKeepsTheLines()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        // The parent of the log path is a plain file, so the log cannot be created; neither the
        // constructor nor Write may throw because of it.
        using var log = new DebugLog(Path.Combine(blocker, "tapjam.log"), toStderr: false);
        log.Write("still here");
        Assert.Equal("still here", log.LastLine);
    }
}
