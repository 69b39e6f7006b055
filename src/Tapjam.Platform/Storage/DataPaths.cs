namespace Tapjam.Platform.Storage;

/// <summary>Where Tapjam keeps its files: the prefs folder (config), the persistent data folder, the log (state)
/// and what can be made again (cache).</summary>
public sealed class DataPaths
{
    /// <param name="stateFolder">Where the log goes; null: the data folder.</param>
    /// <param name="cacheFolder">Where rendered files go; null: `cache` in the state folder.</param>
    public DataPaths(string configFolder, string dataFolder, string? stateFolder = null, string? cacheFolder = null)
    {
        ConfigFolder = configFolder;
        PersistentDataFolder = dataFolder;
        StateFolder = stateFolder ?? dataFolder;
        CacheFolder = cacheFolder ?? Path.Combine(StateFolder, "cache");
    }

    /// <summary>$XDG_CONFIG_HOME/tapjam (default ~/.config/tapjam).</summary>
    public string ConfigFolder { get; }
    /// <summary>$XDG_DATA_HOME/tapjam (default ~/.local/share/tapjam): takes, user songs.</summary>
    public string PersistentDataFolder { get; }
    /// <summary>$XDG_STATE_HOME/tapjam (default ~/.local/state/tapjam): the log.</summary>
    public string StateFolder { get; }
    /// <summary>$XDG_CACHE_HOME/tapjam (default ~/.cache/tapjam): the rendered built-in songs, made again when deleted.</summary>
    public string CacheFolder { get; }
    public string PrefsFolder => Path.Combine(ConfigFolder, "prefs");
    public string LogFile => Path.Combine(StateFolder, "tapjam.log");
    public string SongsFolder => Path.Combine(PersistentDataFolder, "songs");

    /// <summary>The XDG folders, or all four under <paramref name="dataDir"/> when given (--data-dir).</summary>
    /// <exception cref="InvalidOperationException">No folder can be worked out (no usable home and no XDG variables).</exception>
    public static DataPaths Resolve(string? dataDir)
        => TryResolve(dataDir, Environment.GetEnvironmentVariable, out var paths, out var problem)
            ? paths : throw new InvalidOperationException(problem);

    /// <summary>
    /// The folders, always absolute. An XDG variable counts when it holds an absolute path; the others fall
    /// back to the home folder, which must be an absolute path to an existing folder. Without one, the files
    /// would land wherever the program happened to start, so <paramref name="problem"/> says what is wrong.
    /// </summary>
    public static bool TryResolve(string? dataDir, Func<string, string?> environment, out DataPaths paths, out string problem)
    {
        paths = null!;
        problem = "";
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            paths = new DataPaths(Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "state"), Path.Combine(root, "cache"));
            return true;
        }

        string? homeProblem = null;
        string? home = null;
        string Home()
        {
            if (home is not null || homeProblem is not null) return home ?? "";
            var h = environment("HOME");
            // With HOME unset the account's entry in the user database names the home.
            if (string.IsNullOrEmpty(h)) h = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(h)) homeProblem = "there is no home folder (HOME is not set)";
            else if (!Path.IsPathRooted(h)) homeProblem = $"the home folder \"{h}\" is not an absolute path";
            else if (!Directory.Exists(h)) homeProblem = $"the home folder \"{h}\" does not exist";
            else home = h;
            return home ?? "";
        }
        string Xdg(string variable, string fallback)
        {
            var v = environment(variable);
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(Home(), fallback);
        }

        var config = Xdg("XDG_CONFIG_HOME", ".config");
        var data = Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
        var state = Xdg("XDG_STATE_HOME", Path.Combine(".local", "state"));
        if (homeProblem is not null)
        {
            problem = $"cannot tell where to keep preferences and recordings: {homeProblem}; set HOME to your home folder, "
                      + "or XDG_CONFIG_HOME, XDG_DATA_HOME and XDG_STATE_HOME to absolute paths, or start with --data-dir DIR";
            return false;
        }
        // Only what can be made again goes in the cache, so it needs no home: without one it sits beside the log.
        var cache = Xdg("XDG_CACHE_HOME", ".cache");
        var cacheFolder = homeProblem is null ? Path.Combine(cache, "tapjam") : Path.Combine(state, "tapjam", "cache");
        paths = new DataPaths(Path.Combine(config, "tapjam"), Path.Combine(data, "tapjam"), Path.Combine(state, "tapjam"), cacheFolder);
        return true;
    }
}
