/*
 * Checks the packaging folder and what its install script puts on disk, mostly by starting real
 * processes. Run starts a program and returns its exit code with all it printed, and Validate uses
 * it to check a launcher entry. Two tests only read files: the launcher entry and the icons. The
 * long one goes through a whole life cycle in a temporary folder, where each stage needs the one
 * before: copy the sources, install from the copy, run the installed program from yet another
 * folder, uninstall. Where a tool or the package source is missing, a note is written to the test
 * output and that check is passed over.
 */
using System.Diagnostics;
using Tapjam.Tests.Support;
using Xunit.Abstractions;

namespace Tapjam.Tests.AppShell;

/// <summary>
/// packaging/: the launcher entry, the icons, and install.sh, which publishes Tapjam self-contained and
/// trimmed and installs it. The program it installs must run from any folder with a bare environment.
/// </summary>
[Collection(RealProgramCollection.Name)]
public class InstallTests(ITestOutputHelper output)
{
    static string Packaging => Path.Combine(DesktopAppTests.RepoRoot, "packaging");

    /// <summary>
    /// The output is standard output followed by standard error, not in the order it was printed.
    /// An exit code of -1 with "timed out" in front means that the limit ran out. The default of
    /// ten minutes leaves room for a publish.
    /// </summary>
    static (int exit, string output) Run(string file, IEnumerable<string> args, Action<ProcessStartInfo>? setUp = null, int timeoutSeconds = 600)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Arguments go in one by one, so a path with a space in it stays a single argument without
        // any quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        setUp?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Waiting for the exit first could hang, as
        // a child blocks once a pipe that nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The whole tree is killed because a script's own children would otherwise live on and
        // hold the pipes open, and the two results would not complete.
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(entireProcessTree: true); return (-1, "timed out\n" + stdout.Result + stderr.Result); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Walks PATH in order and returns the first match, or null when no folder has the tool.
    /// </summary>
    static string? Validator()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "desktop-file-validate"))) return Path.Combine(dir, "desktop-file-validate");
        return null;
    }

    void Validate(string desktopFile)
    {
        if (Validator() is not { } validator)
        {
            output.WriteLine("desktop-file-validate is not installed (package desktop-file-utils): the launcher entry is not validated");
            return;
        }
        var (exit, said) = Run(validator, [desktopFile]);
        // The validator must also be silent: a warning fails the test even when the exit code is
        // 0.
        Assert.True(exit == 0 && said.Trim().Length == 0, $"{desktopFile}: {said}");
    }

    [Fact]
    public void TheLauncherEntryIsValidAndNamesTheProgramAndItsIcon()
    {
        var entry = Path.Combine(Packaging, "tapjam.desktop");
        Validate(entry);
        var lines = File.ReadAllLines(entry);
        Assert.Equal("[Desktop Entry]", lines[0]);
        // The entry in the sources has the bare command name; the installed one must carry the
        // full path, as the install test checks.
        Assert.Contains("Exec=tapjam", lines);
        Assert.Contains("Icon=tapjam", lines);
        // Single makes the test fail when there is no Categories line or more than one.
        var categories = lines.Single(l => l.StartsWith("Categories=", StringComparison.Ordinal)).Split('=')[1].Split(';');
        Assert.Contains("Audio", categories);
        Assert.Contains("Music", categories);
    }

    [Theory]
    [InlineData(48)]
    [InlineData(128)]
    [InlineData(256)]
    public void TheIconIsThereAtEachSize(int size)
    {
        var picture = Picture.Load(Path.Combine(Packaging, "icons", "hicolor", $"{size}x{size}", "apps", "tapjam.png"));
        Assert.Equal((size, size), (picture.Width, picture.Height));
        // The argument grows with the picture: 48 / 32 gives 1, 128 gives 4 and 256 gives 8. The
        // lower bound of 1 keeps it from becoming 0 for a size under 32.
        Assert.True(picture.DistinctColours(Math.Max(1, size / 32)) > 10, "the icon is blank");
        Assert.StartsWith("<?xml", File.ReadAllText(Path.Combine(Packaging, "icons", "hicolor", "scalable", "apps", "tapjam.svg")));
    }

    // One publish for all of it (it takes a while): install into a prefix, run the installed program from a
    // copy in another folder with nothing in its environment but PATH, HOME and SDL's variables, uninstall.
    [Fact]
    public void InstalledProgramRunsFromAnotherFolderWithABareEnvironment()
    {
        var root = AppProcess.NewDataDir();
        // A copy of the sources, so the publish leaves the build the other tests run untouched.
        var tree = Path.Combine(root, "tree");
        // Only what install.sh needs to publish is copied: the sources, the packaging folder and,
        // below, the build settings from the root.
        foreach (var item in new[] { "src", "packaging" }) CopyTree(Path.Combine(DesktopAppTests.RepoRoot, item), Path.Combine(tree, item));
        foreach (var file in new[] { "Directory.Build.props", "Directory.Packages.props", "global.json", ".editorconfig" })
            File.Copy(Path.Combine(DesktopAppTests.RepoRoot, file), Path.Combine(tree, file));
        // The space is deliberate: a path left unquoted in the script or in the launcher entry
        // would break here.
        var prefix = Path.Combine(root, "pre fix");

        var (exit, said) = Run("bash", [Path.Combine(tree, "packaging", "install.sh"), prefix]);
        // These are NuGet's messages for a package or version it cannot find and a source it
        // cannot reach. They speak of the machine and not of the script, so the test ends here
        // without failing; another non-zero exit fails below.
        if (exit != 0 && (said.Contains("NU1101") || said.Contains("NU1301") || said.Contains("NU1102") || said.Contains("Unable to load the service index")))
        {
            output.WriteLine("SKIPPED: install.sh cannot publish here (the runtime packs cannot be restored offline):\n" + said);
            return;
        }
        Assert.True(exit == 0, said);

        var program = Path.Combine(prefix, "lib", "tapjam", "Tapjam");
        var desktop = Path.Combine(prefix, "share", "applications", "tapjam.desktop");
        Assert.True(File.Exists(program), said);
        // The link is relative, so it still leads to the program when the whole prefix is moved.
        Assert.Equal("../lib/tapjam/Tapjam", new FileInfo(Path.Combine(prefix, "bin", "tapjam")).LinkTarget);
        Assert.Contains($"Exec=\"{Path.Combine(prefix, "bin", "tapjam")}\"", File.ReadAllLines(desktop));
        Validate(desktop);
        foreach (var size in new[] { "48x48", "128x128", "256x256" })
            Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", size, "apps", "tapjam.png")), size);

        // Copied elsewhere and run from there: nothing of the SDK, the build or this environment is needed.
        var elsewhere = Path.Combine(root, "elsewhere");
        // Takes the program folder alone, without the link, launcher entry or icons, so the
        // program has to find all it needs beside itself.
        CopyTree(Path.Combine(prefix, "lib", "tapjam"), elsewhere);
        var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
        var shot = Path.Combine(root, "home.png");
        (exit, said) = Run(Path.Combine(elsewhere, "Tapjam"), ["--scene", "1", "--quit-after", "1", "--screenshot", shot], psi =>
        {
            // The environment starts out as a copy of the test's own, so it must be emptied before
            // the few variables are set.
            psi.Environment.Clear();
            psi.Environment["PATH"] = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
            psi.Environment["HOME"] = home;
            // These two drivers let SDL run without a display or a sound device.
            psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
            psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            psi.WorkingDirectory = root;
        }, timeoutSeconds: 60);
        Assert.True(exit == 0, said);
        Assert.True(new FileInfo(shot).Length > 1000, "the screenshot is empty");
        Assert.True(Picture.Load(shot).DistinctColours() > 50, "the screenshot is blank");
        // With no other variable to say where state belongs, the log must end up under the HOME
        // given here.
        Assert.Contains("Loaded scene 1 (Home)", File.ReadAllLines(Path.Combine(home, ".local", "state", "tapjam", "tapjam.log")));

        (exit, said) = Run("bash", [Path.Combine(tree, "packaging", "install.sh"), "--uninstall", prefix]);
        Assert.True(exit == 0, said);
        Assert.False(Directory.Exists(Path.Combine(prefix, "lib", "tapjam")));
        Assert.False(File.Exists(desktop) || File.Exists(Path.Combine(prefix, "bin", "tapjam")));
        // GetFiles throws if the folder is gone, so uninstalling has to leave share/icons in place
        // and take only this program's files out of it.
        Assert.Empty(Directory.GetFiles(Path.Combine(prefix, "share", "icons"), "tapjam*", SearchOption.AllDirectories));

        // Clearing up is best effort: a folder that cannot be deleted does not fail a test that
        // has passed.
        try { Directory.Delete(root, true); } catch { }
    }

    /// <summary>
    /// Copies a folder without anything below a bin or obj folder, at whatever depth. The target
    /// should be new, as File.Copy throws on a file that already exists.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, dir);
            // Only the part below the source folder is looked at, so a bin or obj higher up in its
            // own path does not exclude the whole tree.
            if (rel.Split('/').Any(n => n is "bin" or "obj")) continue;
            Directory.CreateDirectory(Path.Combine(to, rel));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            if (rel.Split('/').Any(n => n is "bin" or "obj")) continue;
            var target = Path.Combine(to, rel);
            File.Copy(file, target);
            // The published program keeps its execute bit.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }
}
