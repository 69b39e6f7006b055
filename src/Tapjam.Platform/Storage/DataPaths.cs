namespace Tapjam.Platform.Storage;

/// <summary>Where Tapjam keeps its files: the prefs folder (config) and the persistent data folder.</summary>
public sealed class DataPaths
{
    public DataPaths(string configFolder, string dataFolder)
    {
        ConfigFolder = configFolder;
        PersistentDataFolder = dataFolder;
    }

    /// <summary>$XDG_CONFIG_HOME/tapjam (default ~/.config/tapjam).</summary>
    public string ConfigFolder { get; }
    /// <summary>$XDG_DATA_HOME/tapjam (default ~/.local/share/tapjam): takes, user songs, log.</summary>
    public string PersistentDataFolder { get; }
    public string PrefsFolder => Path.Combine(ConfigFolder, "prefs");
    public string LogFile => Path.Combine(PersistentDataFolder, "tapjam.log");
    public string SongsFolder => Path.Combine(PersistentDataFolder, "songs");

    /// <summary>The XDG folders, or both under <paramref name="dataDir"/> when given (--data-dir).</summary>
    public static DataPaths Resolve(string? dataDir)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new DataPaths(Path.Combine(root, "config"), Path.Combine(root, "data"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(variable);
            return string.IsNullOrEmpty(v) || !Path.IsPathRooted(v) ? Path.Combine(home, fallback) : v;
        }
        return new DataPaths(Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), "tapjam"),
                             Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), "tapjam"));
    }
}
