/*
 * Resolves the data folders from a made-up environment passed in as a function, so the variables
 * of the machine running the tests play no part. The cases go from plain defaults under HOME,
 * through XDG variables that replace them one by one, to a data directory that overrides both.
 * Failure is reported by a false return and a problem text, not by an exception.
 */
using Tapjam.Platform.Storage;

namespace Tapjam.Platform.Tests.Storage;

/// <summary>Where the files go, from HOME, the XDG variables and --data-dir.</summary>
public sealed class DataPathsTests : IDisposable
{
    readonly string _home = Path.Combine(Path.GetTempPath(), "tapjam-home-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist, because a HOME that is missing on disk is refused when a default
    /// must be built from it.
    /// </summary>
    public DataPathsTests() => Directory.CreateDirectory(_home);

    public void Dispose()
    {
        try { Directory.Delete(_home, true); } catch { }
    }

    /// <summary>
    /// A name not in the list yields the default tuple, whose value is null, so it reads as an
    /// unset variable.
    /// </summary>
    static Func<string, string?> Env(params (string name, string value)[] vars)
        => name => vars.FirstOrDefault(v => v.name == name).value;

    [Fact]
    public void TheXdgDefaultsSitUnderTheHome()
    {
        Assert.True(DataPaths.TryResolve(null, Env(("HOME", _home)), out var p, out var problem), problem);
        Assert.Equal(Path.Combine(_home, ".config", "tapjam", "prefs"), p.PrefsFolder);
        Assert.Equal(Path.Combine(_home, ".local", "share", "tapjam"), p.PersistentDataFolder);
        Assert.Equal(Path.Combine(_home, ".local", "state", "tapjam", "tapjam.log"), p.LogFile);
        Assert.Equal(Path.Combine(_home, ".cache", "tapjam"), p.CacheFolder);
    }

    [Fact]
    public void AbsoluteXdgVariablesWinAndRelativeOnesAreIgnored()
    {
        // Variables are judged one at a time: "relative/data" falls back to .local/share under the
        // home, while the absolute ones beside it still count.
        var env = Env(("HOME", _home), ("XDG_CONFIG_HOME", "/x/config"), ("XDG_DATA_HOME", "relative/data"), ("XDG_STATE_HOME", "/x/state"),
                      ("XDG_CACHE_HOME", "/x/cache"));
        Assert.True(DataPaths.TryResolve(null, env, out var p, out _));
        Assert.Equal("/x/config/tapjam", p.ConfigFolder);
        Assert.Equal("/x/cache/tapjam", p.CacheFolder);
        Assert.Equal(Path.Combine(_home, ".local", "share", "tapjam"), p.PersistentDataFolder);
        Assert.Equal("/x/state/tapjam/tapjam.log", p.LogFile);
    }

    /// <summary>
    /// The second home is relative, and the reason given must be that, not that the folder is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent", "the home folder \"/nonexistent\" does not exist")]
    [InlineData("home/ann", "the home folder \"home/ann\" is not an absolute path")]
    public void WithoutAUsableHomeTheProblemIsNamedAndNothingIsRelative(string home, string reason)
    {
        Assert.False(DataPaths.TryResolve(null, Env(("HOME", home)), out _, out var problem));
        Assert.Contains(reason, problem);
        Assert.Contains("--data-dir", problem);
    }

    [Fact]
    public void AllThreeXdgVariablesNeedNoHome()
    {
        var env = Env(("HOME", "/nonexistent"), ("XDG_CONFIG_HOME", "/c"), ("XDG_DATA_HOME", "/d"), ("XDG_STATE_HOME", "/s"));
        Assert.True(DataPaths.TryResolve(null, env, out var p, out var problem), problem);
        Assert.Equal(("/c/tapjam", "/d/tapjam", "/s/tapjam"), (p.ConfigFolder, p.PersistentDataFolder, p.StateFolder));
        // What can be made again needs no home either: without XDG_CACHE_HOME it sits beside the log.
        Assert.Equal("/s/tapjam/cache", p.CacheFolder);
    }

    [Theory]
    [InlineData("/nonexistent")]
    [InlineData("relative")]
    public void ADataDirNeedsNoHomeAndHoldsAllFour(string home)
    {
        // A relative data directory is accepted and made absolute against the current directory.
        // XDG_CACHE_HOME is set to show that it loses: the cache lands in some/dir/cache, not
        // under /x/cache.
        Assert.True(DataPaths.TryResolve("some/dir", Env(("HOME", home), ("XDG_CACHE_HOME", "/x/cache")), out var p, out _));
        var root = Path.GetFullPath("some/dir");
        Assert.Equal((Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "state", "tapjam.log"), Path.Combine(root, "cache")),
                     (p.ConfigFolder, p.PersistentDataFolder, p.LogFile, p.CacheFolder));
    }
}
