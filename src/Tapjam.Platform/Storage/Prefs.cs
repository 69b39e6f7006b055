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
        AtomicFile.RemoveStaleTemporaries(folder);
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
            var bytes = File.ReadAllBytes(path);
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
            catch (DecoderFallbackException)
            {
                // A hand-edited file in another encoding: read what can be read, and keep the original bytes
                // beside it, because the next store replaces the file.
                var kept = KeepCopy(path, bytes);
                _log.Write($"Prefs: '{key}' in {path} is not UTF-8; reading it with the bad bytes replaced" +
                           (kept is null ? "" : $", the original kept as {kept}"));
                return Encoding.UTF8.GetString(bytes);
            }
        }
        catch (Exception e)
        {
            _log.Write($"Prefs: cannot read '{key}' from {path}: {e.Message}; treating it as absent");
            return "";
        }
    }

    static string? KeepCopy(string path, byte[] bytes)
    {
        var copy = path + ".not-utf8";
        try
        {
            if (!File.Exists(copy)) AtomicFile.WriteAllBytes(copy, bytes);
            return copy;
        }
        catch (Exception) { return null; }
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
