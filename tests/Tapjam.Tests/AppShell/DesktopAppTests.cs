/*
 * Checks the program's outward behaviour, mostly by running it as a child process and reading its
 * exit code, output and files. Window titles are the exception and are read from a headless host
 * in this process. Tests about the home folder build an environment with NoXdg and start the
 * program through RunWith, while the others use AppProcess.Run and its data folder. Each test that
 * inspects files works in a folder from AppProcess.NewDataDir or the run's own data folder.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Tapjam.Platform.Hosting;
using Tapjam.Scenes;
using Tapjam.Tests.Faults;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.AppShell;

/// <summary>Tapjam as a desktop program: its version, its window title, and where it keeps its files.</summary>
[Collection(RealProgramCollection.Name)]
public class DesktopAppTests
{
    /// <summary>The repository this test build came from.</summary>
    internal static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries' folder towards the root until a folder holds the
            // solution file, so the result doesn't depend on the current directory.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tapjam.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the tests do not run from inside the repository");
        }
    }

    [Fact]
    public void VersionPrintsTheProjectsVersionAndExitsZero()
    {
        // Single throws unless the project file has exactly one Version element, so the expected
        // text comes from one unambiguous place.
        var version = XDocument.Load(Path.Combine(RepoRoot, "src", "Tapjam", "Tapjam.csproj")).Descendants("Version").Single().Value;
        Assert.Matches(new Regex(@"^\d+\.\d+\.\d+$"), version);
        var run = AppProcess.Run("--version");
        Assert.True(run.ExitCode == 0, run.Describe());
        // Carriage returns are dropped so that either newline style matches the expected single
        // line.
        Assert.Equal($"Tapjam {version}\n", run.Stdout.Replace("\r", ""));
        Assert.False(File.Exists(run.LogFile), "--version starts nothing");
    }

    [Theory]
    [InlineData(0, "Tapjam")]
    [InlineData(1, "Tapjam")]
    [InlineData(2, "Tapjam - Drum Machine")]
    [InlineData(3, "Tapjam - Piano")]
    [InlineData(4, "Tapjam - Lab")]
    public void TheWindowTitleNamesTheScreen(int scene, string title)
    {
        using var host = new HeadlessHost(AppScenes.All);
        // Even scenes load 3 first and odd ones load 2 first, so the first load always differs
        // from the scene under test; for scene 3 that is 3 - 1 = 2.
        host.LoadScene(3 - scene % 2);   // another screen first: the title follows each load
        host.LoadScene(scene);
        Assert.Equal(title, host.Engine.WindowTitle);
    }

    [Fact]
    public void WithADataDirTheLogIsInItsStateFolder()
    {
        var run = AppProcess.Run("--scene", "1", "--quit-after", "0.5");
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(Path.Combine(run.DataDir, "state", "tapjam.log"), run.LogFile);
        Assert.Contains("Loaded scene 1 (Home)", run.LogLines);
        Assert.False(File.Exists(Path.Combine(run.DataDir, "data", "tapjam.log")));
        Assert.Contains(run.StderrLines, l => l == "Loaded scene 1 (Home)");   // and still on standard error
    }

    /// <summary>
    /// The exit code is nullable, and a null fails the comparisons with 0 and with 1 alike; stderr
    /// is returned to serve as the failure message.
    /// </summary>
    static (int? exit, string stderr) RunWith(IReadOnlyDictionary<string, string> env, params string[] args)
    {
        using var p = AppProcess.Start(args, environment: env);
        var exit = p.WaitForExit(TimeSpan.FromSeconds(60));
        return (exit, p.Stderr);
    }

    /// <summary>
    /// Each call makes a new dictionary, so a test can override one entry without affecting its
    /// later runs.
    /// </summary>
    static Dictionary<string, string> NoXdg(string home) => new()
    {
        ["HOME"] = home,
        ["XDG_CONFIG_HOME"] = "",
        ["XDG_DATA_HOME"] = "",
        ["XDG_STATE_HOME"] = "",
    };

    [Fact]
    public void TheLogFollowsXdgStateHomeAndDefaultsToLocalState()
    {
        var root = AppProcess.NewDataDir();
        var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;

        var env = NoXdg(home);
        // This one variable is set while the config folder still comes from HOME, which the check
        // on the log's first line confirms.
        env["XDG_STATE_HOME"] = Path.Combine(root, "state");
        var (exit, stderr) = RunWith(env, "--scene", "1", "--quit-after", "0.5");
        Assert.True(exit == 0, stderr);
        var log = File.ReadAllLines(Path.Combine(root, "state", "tapjam", "tapjam.log"));
        Assert.Contains("Loaded scene 1 (Home)", log);
        Assert.Contains($"preferences in {Path.Combine(home, ".config", "tapjam", "prefs")}", log[0]);
        // This has to be checked before the second run, which uses the same home and does create
        // .local/state.
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "state")));

        (exit, stderr) = RunWith(NoXdg(home), "--scene", "1", "--quit-after", "0.5");
        Assert.True(exit == 0, stderr);
        Assert.Contains("Loaded scene 1 (Home)", File.ReadAllLines(Path.Combine(home, ".local", "state", "tapjam", "tapjam.log")));
        // The log counts as state, not data, so nothing may appear under .local/share.
        Assert.False(File.Exists(Path.Combine(home, ".local", "share", "tapjam", "tapjam.log")));
    }

    [Theory]
    [InlineData("/nonexistent", "the home folder \"/nonexistent\" does not exist")]
    [InlineData("relative/home", "the home folder \"relative/home\" is not an absolute path")]
    public void WithoutAUsableHomeOneClearLineAndExitOne(string home, string reason)
    {
        var (exit, stderr) = RunWith(NoXdg(home), "--scene", "1", "--quit-after", "0.5");
        Assert.Equal(1, exit);
        // Blank lines are removed first, so Single demands one line of real text; a stack trace
        // after the message would fail here.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Tapjam: cannot tell where to keep preferences and recordings: " + reason, line);
        Assert.Contains("--data-dir", line);
        // Nothing was written relative to the folder it started in.
        foreach (var relative in new[] { ".config", ".local", "relative" })
            Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, relative)), relative);

        // The same unusable home is accepted once a data folder is named, because preferences,
        // recordings and the log then have another place to go.
        var dir = AppProcess.NewDataDir();
        (exit, stderr) = RunWith(NoXdg(home), "--data-dir", dir, "--scene", "1", "--quit-after", "0.5");
        Assert.True(exit == 0, stderr);
        Assert.True(File.Exists(Path.Combine(dir, "state", "tapjam.log")));
    }

    // A data folder whose name looks percent-encoded, and beside it a folder with the decoded name that
    // holds a take of its own: the pad must not load the look-alike's take.
    [Fact]
    public void ATakeIsNeverReadFromALookAlikeFolder()
    {
        var parent = AppProcess.NewDataDir();
        var dir = Path.Combine(parent, "My%20Stuff");
        Directory.CreateDirectory(Path.Combine(dir, "config", "prefs"));
        // The stored state gives pad 3 a microphone take named s3, which the program looks for as
        // data/s3.wav under its data folder.
        File.WriteAllText(Path.Combine(dir, "config", "prefs", "soundState.json"), "{\"3\":{\"name\":\"s3\",\"type\":\"mic\",\"src\":\"s3\"}}");
        Directory.CreateDirectory(Path.Combine(parent, "My Stuff", "data"));
        File.WriteAllBytes(Path.Combine(parent, "My Stuff", "data", "s3.wav"), FileUrlTests.TinyWav());

        var run = AppProcess.Run("--data-dir", dir, "--scene", "2", "--quit-after", "1");
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.DoesNotContain("Loaded from url: OK", run.LogLines);
        // The error must name the path with %20 intact, which shows that the name was not decoded
        // on the way to the file system.
        Assert.Contains($"Loaded from url: error: {Path.Combine(dir, "data", "s3.wav")}: file not found", run.LogLines);

        // Its own take, once there, is the one that loads.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllBytes(Path.Combine(dir, "data", "s3.wav"), FileUrlTests.TinyWav([1000, 2000]));
        run = AppProcess.Run("--data-dir", dir, "--scene", "2", "--quit-after", "1");
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("Set sample 3 from mic recording", run.LogLines);
    }
}
