/*
 * Runs AtomicFile against real files in a temporary folder that a test instance creates and
 * deletes. The pair tests compare contents and the folder's listing after a write that succeeds
 * and after one that fails on the second file, when the first must be unchanged too. The last test
 * plants by hand the dot-files a killed write leaves, named with a process id, and then runs the
 * clean-up over them.
 */
using System.Diagnostics;
using Tapjam.Platform.Storage;

namespace Tapjam.Platform.Tests.Storage;

/// <summary>Two files written both or neither, and what a killed write of them leaves for the next start.</summary>
public sealed class AtomicPairTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-pair-" + Guid.NewGuid().ToString("N"));

    public AtomicPairTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    string P(string name) => Path.Combine(_dir, name);

    static Action<FileStream> Text(string s) => fs => fs.Write(System.Text.Encoding.UTF8.GetBytes(s));

    [Fact]
    public void A_pair_replaces_both_files_and_leaves_nothing_beside_them()
    {
        File.WriteAllText(P("a.wav"), "old a");
        AtomicFile.WritePair(P("a.wav"), Text("new a"), P("a.mid"), Text("new mid"));
        Assert.Equal("new a", File.ReadAllText(P("a.wav")));
        Assert.Equal("new mid", File.ReadAllText(P("a.mid")));
        // The unfiltered listing includes dot-files on Unix, so a leftover temporary or set-aside
        // file would make this fail.
        Assert.Equal(new[] { P("a.mid"), P("a.wav") }, Directory.GetFiles(_dir).Order());
    }

    [Theory]
    [InlineData("the second file's writing fails")]
    [InlineData("the second file's name is a folder")]
    public void A_pair_that_fails_leaves_the_old_files_as_they_were(string fault)
    {
        File.WriteAllText(P("a.wav"), "old a");
        Action<FileStream> second = Text("new mid");
        // The two faults strike at different points: here the second writer throws before it
        // writes a byte, while in the other case the writer works but a folder occupies the target
        // name, so there is no old a.mid to compare afterwards.
        if (fault.Contains("writing", StringComparison.Ordinal)) { File.WriteAllText(P("a.mid"), "old mid"); second = _ => throw new IOException("No space left on device"); }
        else Directory.CreateDirectory(P("a.mid"));

        Assert.Throws<IOException>(() => AtomicFile.WritePair(P("a.wav"), Text("new a"), P("a.mid"), second));
        Assert.Equal("old a", File.ReadAllText(P("a.wav")));
        if (fault.Contains("writing", StringComparison.Ordinal)) Assert.Equal("old mid", File.ReadAllText(P("a.mid")));
        Assert.Empty(Directory.GetFiles(_dir, ".*"));
    }

    [Fact]
    public void A_link_is_written_through_and_stays_a_link()
    {
        var real = Directory.CreateDirectory(P("real")).FullName;
        File.WriteAllText(Path.Combine(real, "x.json"), "old");
        File.CreateSymbolicLink(P("x.json"), Path.Combine(real, "x.json"));
        AtomicFile.WriteAllBytes(P("x.json"), "new"u8.ToArray());
        // Replacing the link itself by a rename would leave an ordinary file here, whose
        // LinkTarget is null.
        Assert.Equal(Path.Combine(real, "x.json"), new FileInfo(P("x.json")).LinkTarget);
        Assert.Equal("new", File.ReadAllText(Path.Combine(real, "x.json")));
    }

    /// <summary>
    /// Runs a real process to its end, so that the id belongs to one that has exited; the id must
    /// be read before the process object is disposed.
    /// </summary>
    static int DeadProcessId()
    {
        using var p = Process.Start("true")!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void A_file_that_waited_aside_for_a_killed_pair_goes_back_unless_the_new_one_is_in_place()
    {
        int dead = DeadProcessId();
        // Killed after moving song.wav aside, before the new one was in place: the old one comes back.
        File.WriteAllText(P($".song.wav.{dead}.tapjam-old"), "old song");
        // Killed after putting the new one in place: the old one is dropped.
        File.WriteAllText(P("take.wav"), "new take");
        File.WriteAllText(P($".take.wav.{dead}.tapjam-old"), "old take");
        File.WriteAllText(P($".take.mid.{dead}.tmp"), "half");
        // A write of a process that still runs is its own business.
        File.WriteAllText(P($".other.wav.{Environment.ProcessId}.tmp"), "running");

        // One sweep must decide by name: song.wav is missing, so its old copy moves back; take.wav
        // exists, so its old copy goes; the half-written take.mid is deleted, not completed.
        AtomicFile.RemoveStaleTemporaries(_dir);

        Assert.Equal("old song", File.ReadAllText(P("song.wav")));
        Assert.Equal("new take", File.ReadAllText(P("take.wav")));
        // Ordinal order puts the dot before letters, which fixes .other.wav as the first entry
        // whatever the culture.
        Assert.Equal(new[] { P($".other.wav.{Environment.ProcessId}.tmp"), P("song.wav"), P("take.wav") },
                     Directory.GetFiles(_dir).Order(StringComparer.Ordinal));
    }
}
