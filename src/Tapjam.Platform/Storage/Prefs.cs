using System.Text;

namespace Tapjam.Platform.Storage;

/// <summary>
/// The preferences store: text by key, one file per key in the prefs folder, so a person can read
/// and edit them. Each store is atomic. A file that cannot be read counts as absent (one log line);
/// a store that cannot be written is logged and the app goes on.
/// </summary>
public sealed class Prefs
{
    readonly string _folder;
    readonly DebugLog _log;

    public Prefs(string folder, DebugLog log)
    {
        _folder = folder;
        _log = log;
        RemoveStaleTemporaries();
    }

    /// <summary>A store cut short by a crash leaves its temporary file (".key.json.PID.tmp") behind; the
    /// stored text is untouched, so such files of processes that no longer run are only clutter.</summary>
    void RemoveStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(_folder)) return;
            foreach (var path in Directory.EnumerateFiles(_folder, ".*.tmp"))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                int dot = name.LastIndexOf('.');
                if (dot < 0 || !int.TryParse(name[(dot + 1)..], out int pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
                File.Delete(path);
            }
        }
        catch (Exception e)
        {
            _log.Write($"Prefs: cannot tidy {_folder}: {e.Message}");
        }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    public string Folder => _folder;

    /// <summary>Keys become file names; anything but letters, digits, '-' and '_' is escaped, so a key never leaves the folder.</summary>
    public string PathOf(string key)
    {
        var sb = new StringBuilder(key.Length + 4);
        foreach (char ch in key)
        {
            if (ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_') sb.Append(ch);
            else sb.Append('%').Append(((int)ch).ToString("X4"));
        }
        if (sb.Length == 0) sb.Append("%empty");
        return Path.Combine(_folder, sb.Append(".json").ToString());
    }

    /// <summary>The text last stored under the key, or "" when there is none.</summary>
    public string GetString(string key)
    {
        var path = PathOf(key);
        try
        {
            if (!File.Exists(path)) return "";
            return File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (Exception e)
        {
            _log.Write($"Prefs: cannot read '{key}' from {path}: {e.Message}; treating it as absent");
            return "";
        }
    }

    public bool HasKey(string key) => File.Exists(PathOf(key));

    /// <summary>Replaces the text under the key. Returns false (and logs) when it cannot be written.</summary>
    public bool SetString(string key, string text)
    {
        var path = PathOf(key);
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e)
        {
            _log.Write($"Prefs: cannot store '{key}' in {path}: {e.Message}");
            return false;
        }
    }
}
