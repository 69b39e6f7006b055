/*
 * Runs the program as a separate process with an output option and judges it by exit code, stderr
 * and what is left on disk. Each test works in its own folder, with the program's data in a "data"
 * subfolder, apart from the output target. The two read-only cases share one helper; the last test
 * is the counterpart where the write succeeds.
 */
using Tapjam.Tests.Faults.Support;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Faults;

/// <summary>
/// `--screenshot` and `--audio-out` into a place that cannot take the file: the program says it cannot write
/// it and exits 1 before it runs, as `--export-loop` does, and makes no folder on the way.
/// </summary>
public sealed class UnwritableOutputTests : IDisposable
{
    readonly string _dir = AppProcess.NewDataDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Theory]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--audio-out", "out.wav")]
    public void Into_a_missing_folder_it_fails_with_exit_1_and_makes_no_folder(string option, string name)
    {
        var missing = Path.Combine(_dir, "no", "such");
        var target = Path.Combine(missing, name);
        var run = AppProcess.Run("--data-dir", Path.Combine(_dir, "data"), "--scene", "1", "--quit-after", "0.5", option, target);
        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains($"Tapjam: {option}: cannot write {target}: the folder of '{target}' does not exist", run.StderrLines);
        // Looks at the topmost missing folder, so creating even part of the "no/such" chain is
        // caught.
        Assert.False(Directory.Exists(Path.Combine(_dir, "no")), "a missing folder was made");
        Assert.DoesNotContain("Loaded scene 1 (Home)", run.StderrLines);   // it did not run first
    }

    [ReadOnlyFact]
    public void A_screenshot_into_a_read_only_folder_fails_with_exit_1() => IntoReadOnly("--screenshot", "shot.png");

    [ReadOnlyFact]
    public void Audio_out_into_a_read_only_folder_fails_with_exit_1() => IntoReadOnly("--audio-out", "out.wav");

    /// <summary>
    /// The mount is disposed when this method returns, so the folder is unmounted or writable again
    /// before the class's Dispose deletes the tree around it.
    /// </summary>
    void IntoReadOnly(string option, string name)
    {
        var folder = Path.Combine(_dir, "locked");
        using var mount = ScratchMount.At(folder);
        mount.MakeReadOnly();
        var target = Path.Combine(folder, name);
        var run = AppProcess.Run("--data-dir", Path.Combine(_dir, "data"), "--scene", "1", "--quit-after", "0.5", option, target);
        Assert.True(run.ExitCode == 1, run.Describe());
        // Compares only up to the opening bracket, because the reason inside can differ between a
        // read-only mount and a folder locked by permissions.
        Assert.Contains(run.StderrLines, l => l.StartsWith($"Tapjam: {option}: cannot write {target}: the folder of '{target}' cannot be written (", StringComparison.Ordinal));
        // Listing still works here, since making the place read-only leaves it readable.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_screenshot_into_a_folder_that_exists_is_written_and_the_run_ends_with_0()
    {
        var target = Path.Combine(_dir, "shot.png");
        var run = AppProcess.Run("--data-dir", Path.Combine(_dir, "data"), "--scene", "1", "--quit-after", "0.5", "--screenshot", target);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(new FileInfo(target).Length > 1000, run.Describe());
        // The folder was writable, so a leftover write-check file would show up here beside the
        // screenshot.
        Assert.Empty(Directory.GetFiles(_dir, ".tapjam-write-check-*"));
    }
}
