/*
 * Checks the packaging files as they stand in the repository, then the program that install.sh
 * produces from them. InstalledTapjam copies the sources, runs the script once on first use and
 * shares the result among the tests, which must therefore leave its prefix unchanged. The tests of
 * the installed program go through RunAsUser, which starts it with a cleared environment and a
 * fresh home, and judge it by its exit code, output and written files. Run is the common way to
 * start a process, and CopyTree serves both the source copy and the relocated program.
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
    /// Returns the exit code with standard output followed by standard error. A timeout gives -1
    /// and whatever was captured, so callers that expect 0 fail with that text.
    /// </summary>
    internal static (int exit, string output) Run(string file, IEnumerable<string> args, Action<ProcessStartInfo>? setUp = null, int timeoutSeconds = 600)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        setUp?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs; if one filled up unread, the child would
        // block and the wait would end in a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The whole process tree is killed because a surviving child could hold the pipes open and
        // keep the reads from finishing.
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(entireProcessTree: true); return (-1, "timed out\n" + stdout.Result + stderr.Result); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Searches the PATH folders in order and returns the first match, or null when the tool is
    /// absent.
    /// </summary>
    static string? Validator()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "desktop-file-validate"))) return Path.Combine(dir, "desktop-file-validate");
        return null;
    }

    void Validate(string desktopFile)
    {
        // A missing validator leaves a note in the test output and the calling test carries on
        // with its other checks.
        if (Validator() is not { } validator)
        {
            output.WriteLine("desktop-file-validate is not installed (package desktop-file-utils): the launcher entry is not validated");
            return;
        }
        var (exit, said) = Run(validator, [desktopFile]);
        // Any output counts as a failure, so warnings fail the test even when the tool exits with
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
        Assert.Contains("Exec=tapjam", lines);
        Assert.Contains("Icon=tapjam", lines);
        // Exactly one Categories line must exist, or Single throws. Its value is cut at
        // semicolons, so Audio has to be a complete entry and not part of a longer one.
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
        // The argument grows with the icon: 48 gives 1, 128 gives 4 and 256 gives 8, with Max
        // keeping it at least 1.
        Assert.True(picture.DistinctColours(Math.Max(1, size / 32)) > 10, "the icon is blank");
        Assert.StartsWith("<?xml", File.ReadAllText(Path.Combine(Packaging, "icons", "hicolor", "scalable", "apps", "tapjam.svg")));
    }

    [SkippableFact]
    public void InstalledProgramRunsFromAnotherFolderWithABareEnvironment()
    {
        var install = InstalledTapjam.Shared;
        var prefix = install.Prefix;
        var program = Path.Combine(prefix, "lib", "tapjam", "Tapjam");
        var desktop = Path.Combine(prefix, "share", "applications", "tapjam.desktop");
        Assert.True(File.Exists(program), install.Said);
        // The link is relative, so it still leads to the program beside it when the whole prefix
        // is moved or copied.
        Assert.Equal("../lib/tapjam/Tapjam", new FileInfo(Path.Combine(prefix, "bin", "tapjam")).LinkTarget);
        // The prefix contains a space, so the path in the Exec line has to be quoted.
        Assert.Contains($"Exec=\"{Path.Combine(prefix, "bin", "tapjam")}\"", File.ReadAllLines(desktop));
        Validate(desktop);
        foreach (var size in new[] { "48x48", "128x128", "256x256" })
            Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", size, "apps", "tapjam.png")), size);

        // Copied elsewhere and run from there: nothing of the SDK, the build or this environment is needed.
        var root = AppProcess.NewDataDir();
        var elsewhere = Path.Combine(root, "elsewhere");
        CopyTree(Path.Combine(prefix, "lib", "tapjam"), elsewhere);
        // The home starts empty, so the log read below can only come from this run.
        var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
        var shot = Path.Combine(root, "home.png");
        var (exit, said) = InstalledTapjam.RunAsUser(Path.Combine(elsewhere, "Tapjam"), home, root, "--scene", "1", "--quit-after", "1", "--screenshot", shot);
        Assert.True(exit == 0, said);
        Assert.True(new FileInfo(shot).Length > 1000, "the screenshot is empty");
        Assert.True(Picture.Load(shot).DistinctColours() > 50, "the screenshot is blank");
        Assert.Contains("Loaded scene 1 (Home)", File.ReadAllLines(Path.Combine(home, ".local", "state", "tapjam", "tapjam.log")));

        // Uninstalled from a copy of the prefix (the shared install stays for the other checks): exactly its files go.
        var copy = Path.Combine(root, "pre fix copy");
        (exit, said) = Run("cp", ["-a", prefix, copy]);
        // With -a, cp keeps symbolic links as links, so bin/tapjam in the copy refers to the
        // copy's own lib folder.
        Assert.True(exit == 0, said);
        (exit, said) = Run("bash", [Path.Combine(install.Tree, "packaging", "install.sh"), "--uninstall", copy]);
        Assert.True(exit == 0, said);
        Assert.False(Directory.Exists(Path.Combine(copy, "lib", "tapjam")));
        Assert.False(File.Exists(Path.Combine(copy, "share", "applications", "tapjam.desktop")) || File.Exists(Path.Combine(copy, "bin", "tapjam")));
        // GetFiles throws if share/icons is missing, so the uninstall must remove the icons and
        // leave that folder in place.
        Assert.Empty(Directory.GetFiles(Path.Combine(copy, "share", "icons"), "tapjam*", SearchOption.AllDirectories));

        // Cleanup is best effort and is reached when the checks above pass; after a failure the
        // folder stays for inspection.
        try { Directory.Delete(root, true); } catch { }
    }

    // What a new user meets first: the installed command, a home folder of their own, a song on the piano.
    [SkippableFact]
    public void TheInstalledPianoPlaysItsBackingSong()
    {
        var (home, work) = InstalledTapjam.NewUser();
        var wav = Path.Combine(work, "piano.wav");
        var (exit, said) = InstalledTapjam.RunAsUser(InstalledTapjam.Shared.Command, home, work, "--scene", "3", "--quit-after", "6", "--audio-out", wav);
        Assert.True(exit == 0, said);
        Assert.DoesNotContain("could not be made", said);
        Assert.DoesNotContain("Exception", said);
        // Rendered in the user's cache on first use, then streamed from there.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(home, ".cache", "tapjam", "songs"), "*.wav"));
        var left = WavFiles.FirstChannel(wav, out int rate);
        // More than four seconds of audio are required from a six-second run; at 48000 Hz that is
        // over 192000 frames. It also keeps the two-second window below inside the recording.
        Assert.True(left.Length > 4 * rate, $"{left.Length} frames of output\n{said}");
        Assert.True(Rms(left, left.Length - 2 * rate, 2 * rate) > 0.01, $"the last two seconds are silent\n{said}");
    }

    [SkippableFact]
    public void TheInstalledDrumMachineSoundsATappedPad()
    {
        var (home, work) = InstalledTapjam.NewUser();
        var wav = Path.Combine(work, "drum.wav");
        var (exit, said) = InstalledTapjam.RunAsUser(InstalledTapjam.Shared.Command, home, work, "--scene", "2", "--tap", "SampleButton0@1.0",
                                                    "--quit-after", "2.5", "--audio-out", wav);
        Assert.True(exit == 0, said);
        var left = WavFiles.FirstChannel(wav, out int rate);
        // The largest absolute sample is used, so a strong negative swing counts as well as a
        // positive one.
        float peak = left.Max(MathF.Abs);
        Assert.True(peak > 0.3f, $"the kick peaked at {peak}\n{said}");
    }

    [SkippableFact]
    public void TheInstalledProgramExportsTheStoredPattern()
    {
        var (home, work) = InstalledTapjam.NewUser();
        var prefs = Directory.CreateDirectory(Path.Combine(home, ".config", "tapjam", "prefs")).FullName;
        // The first string has steps 0, 4, 8 and 12 on, the second steps 4 and 12. The file must
        // be in place before the program starts, since the export takes its pattern from there.
        File.WriteAllText(Path.Combine(prefs, "gridState.json"), "[\"1000100010001000\",\"0000100000001000\"]");
        var wav = Path.Combine(work, "loop.wav");
        var (exit, said) = InstalledTapjam.RunAsUser(InstalledTapjam.Shared.Command, home, work, "--export-loop", wav);
        Assert.True(exit == 0, said);
        Assert.Contains("Saved " + wav, said);
        Assert.DoesNotContain("Microphone", said);
        var left = WavFiles.FirstChannel(wav, out _);
        Assert.True(left.Max(MathF.Abs) > 0.3f, "the exported loop is silent");
        // MThd is the tag that opens a standard MIDI file; the export writes one next to the WAV
        // under the same name.
        Assert.Equal("MThd", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(Path.ChangeExtension(wav, ".mid")), 0, 4));
    }

    /// <summary>
    /// The range is clipped to the array but the divisor stays count, so missing samples weigh as
    /// silence: two samples of 0.5 with count 8 give sqrt(0.5 / 8) = 0.25.
    /// </summary>
    static double Rms(float[] x, int from, int count)
    {
        double s = 0;
        for (int i = Math.Max(0, from); i < Math.Min(x.Length, from + count); i++) s += x[i] * (double)x[i];
        return Math.Sqrt(s / Math.Max(1, count));
    }

    /// <summary>
    /// Copies a tree without its build output. Target files must not exist yet, because File.Copy
    /// throws rather than overwrite. Folders are made first so that each file finds its parent.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, dir);
            // The test is on the path relative to the source, so a source that itself lies below a
            // bin folder is still copied, while src/Tapjam/obj/x.json is left out.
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

/// <summary>
/// Tapjam as packaging/install.sh installs it (self-contained, trimmed, ReadyToRun), made once for the test run
/// from a copy of the sources, so the build the other tests run is left as it is. Where the publish cannot run
/// (no package source for the runtime packs), every test that needs it is skipped with that reason.
/// </summary>
internal sealed class InstalledTapjam
{
    /// <summary>
    /// One thread runs the install while others wait for it. If Install throws, Lazy keeps the
    /// exception and throws it again on each later access, so the slow publish is not repeated.
    /// </summary>
    static readonly Lazy<InstalledTapjam> Once = new(Install, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The source copy stays available because the uninstall check runs install.sh from it.
    /// </summary>
    public required string Tree { get; init; }
    public required string Prefix { get; init; }
    /// <summary>
    /// The script's complete output, used as the message when a later check fails.
    /// </summary>
    public required string Said { get; init; }
    /// <summary>
    /// Null when the install succeeded, otherwise the reason given for skipping.
    /// </summary>
    public string? CannotInstall { get; init; }
    /// <summary>PREFIX/bin/tapjam, the command a user types.</summary>
    public string Command => Path.Combine(Prefix, "bin", "tapjam");

    /// <summary>The installed program; skips the calling test (with the reason) where it cannot be made.</summary>
    public static InstalledTapjam Shared
    {
        get
        {
            var install = Once.Value;
            // The skip comes before the assertion, because an install that could not run has no
            // command file and would otherwise be reported as a failure.
            Skip.If(install.CannotInstall is not null, install.CannotInstall);
            Assert.True(File.Exists(install.Command), install.Said);
            return install;
        }
    }

    static InstalledTapjam Install()
    {
        var root = Path.Combine(Path.GetTempPath(), "tapjam-install-test-" + Environment.ProcessId);
        // Process ids are reused, and leftovers under the same name would make CopyTree fail on
        // existing files.
        if (Directory.Exists(root)) Directory.Delete(root, true);
        var tree = Path.Combine(root, "tree");
        foreach (var item in new[] { "src", "packaging" }) InstallTests.CopyTree(Path.Combine(DesktopAppTests.RepoRoot, item), Path.Combine(tree, item));
        // MSBuild and the SDK look for these files in the project's folder and its parents, so
        // they go at the top of the copied tree.
        foreach (var file in new[] { "Directory.Build.props", "Directory.Packages.props", "global.json", ".editorconfig" })
            File.Copy(Path.Combine(DesktopAppTests.RepoRoot, file), Path.Combine(tree, file));
        // The space in the name exercises the quoting in install.sh and in the launcher entry.
        var prefix = Path.Combine(root, "pre fix");
        // Removal waits for the process to end, since several tests share the installation.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, true); } catch { } };

        var (exit, said) = InstallTests.Run("bash", [Path.Combine(tree, "packaging", "install.sh"), prefix]);
        string? cannot = null;
        // These are NuGet's codes for a package not found, a source not reachable and no matching
        // version. Such failures become a skip reason; any other non-zero exit fails the
        // assertion.
        if (exit != 0 && (said.Contains("NU1101") || said.Contains("NU1301") || said.Contains("NU1102") || said.Contains("Unable to load the service index")))
            cannot = "install.sh cannot publish here: the runtime packs cannot be restored (no package source)";
        else Assert.True(exit == 0, said);
        return new InstalledTapjam { Tree = tree, Prefix = prefix, Said = said, CannotInstall = cannot };
    }

    /// <summary>A home folder of a user who never ran Tapjam, and a folder to work in.</summary>
    public static (string Home, string Work) NewUser()
    {
        // Home and work are siblings, so output files stay out of the home folder that the tests
        // inspect.
        var root = AppProcess.NewDataDir();
        return (Directory.CreateDirectory(Path.Combine(root, "home")).FullName, Directory.CreateDirectory(Path.Combine(root, "work")).FullName);
    }

    /// <summary>Runs the installed program as a user would: from <paramref name="work"/>, with nothing in its
    /// environment but PATH, HOME and SDL's offscreen video and dummy audio.</summary>
    public static (int Exit, string Said) RunAsUser(string program, string home, string work, params string[] args)
        => InstallTests.Run(program, args, psi =>
        {
            // The start info begins with a copy of the test process's variables, so clearing must
            // come before the assignments below.
            psi.Environment.Clear();
            psi.Environment["PATH"] = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
            psi.Environment["HOME"] = home;
            psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
            psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            psi.WorkingDirectory = work;
        }, timeoutSeconds: 60);
}
