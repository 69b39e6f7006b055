using System.Globalization;
using System.Text;

namespace Tapjam.Platform.Storage;

/// <summary>
/// The preferences store: text by key, one file per key in the prefs folder, so a person can read
/// and edit them. Each store is atomic. A file that cannot be read counts as absent (one log line);
/// a store that cannot be written is logged (once until it works again) and the app goes on.
/// </summary>
public sealed class Prefs
{
    readonly string _folder;
    readonly DebugLog _log;
    readonly HashSet<string> _failingStores = new();
    readonly HashSet<string> _reportedNotUtf8 = new();
    readonly HashSet<string> _keptUnreadable = new();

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
            else sb.Append('%').Append(((int)ch).ToString("X4", CultureInfo.InvariantCulture));
        }
        if (sb.Length == 0) sb.Append("%empty");
        return Path.Combine(_folder, sb.Append(".json").ToString());
    }

    /// <summary>The text last stored under the key, or "" when there is none. A UTF-8 byte-order mark, as some
    /// editors write, is not part of the text.</summary>
    public string GetString(string key)
    {
        var path = PathOf(key);
        try
        {
            if (!File.Exists(path)) return "";
            var bytes = File.ReadAllBytes(path);
            var text = bytes.AsSpan();
            if (text.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(text); }
            catch (DecoderFallbackException)
            {
                // A hand-edited file in another encoding: read what can be read, and keep the original bytes
                // beside it, because the next store replaces the file. A document read twice is reported once.
                if (_reportedNotUtf8.Add(key))
                {
                    var kept = KeepCopy(path, path + ".not-utf8", bytes, replace: false);
                    _log.Write($"Prefs: '{key}' in {path} is not UTF-8; reading it with the bad bytes replaced" +
                               (kept is null ? "" : $", the original kept as {kept}"));
                }
                return Encoding.UTF8.GetString(text);
            }
        }
        catch (Exception e)
        {
            _log.Write($"Prefs: cannot read '{key}' from {path}: {e.Message}; treating it as absent");
            return "";
        }
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// For a reader that found the stored text unreadable (broken JSON, a hand edit with a stray comma):
    /// the app is about to replace it with what it holds, so the file as it is goes beside it as
    /// "KEY.json.unreadable", with one log line per start naming the copy.
    /// </summary>
    public void KeepUnreadable(string key)
    {
        if (!_keptUnreadable.Add(key)) return;
        var path = PathOf(key);
        try
        {
            if (!File.Exists(path)) return;
            var kept = KeepCopy(path, path + ".unreadable", File.ReadAllBytes(path), replace: true);
            _log.Write(kept is null
                ? $"Prefs: '{key}' in {path} cannot be read, and no copy of it could be kept"
                : $"Prefs: '{key}' in {path} cannot be read; the text is kept as {kept}");
        }
        catch (Exception e)
        {
            _log.Write($"Prefs: '{key}' in {path} cannot be read, and no copy of it could be kept: {e.Message}");
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="copy"/>: once, or (with <paramref name="replace"/>)
    /// whenever the copy differs. Null when it cannot be written.</summary>
    static string? KeepCopy(string path, string copy, byte[] bytes, bool replace)
    {
        try
        {
            bool exists = File.Exists(copy);
            if (!exists || (replace && !File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes))) AtomicFile.WriteAllBytes(copy, bytes);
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
            if (_failingStores.Count > 0 && _failingStores.Remove(key)) _log.Write($"Prefs: '{key}' is stored again in {path}");
            return true;
        }
        catch (Exception e)
        {
            // Every change stores its document: a folder that stays unwritable would repeat this on every tap.
            if (_failingStores.Add(key)) _log.Write($"Prefs: cannot store '{key}' in {path}: {e.Message}");
            return false;
        }
    }
}
