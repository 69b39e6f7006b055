using System.Globalization;
using System.Text;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.Storage;

/// <summary>
/// The preferences store: text by key, one file per key in the prefs folder, so a person can read
/// and edit them. Each store is atomic. A file that is there but cannot be read (no permission, an I/O
/// error, a pipe or a device, larger than <see cref="MaxBytes"/>) is never replaced: the key is held, with
/// one log line and one notice for the screen, and nothing is stored under it until a read succeeds again.
/// A store that cannot be written is logged (once until it works again) and the app goes on.
/// </summary>
public sealed class Prefs
{
    /// <summary>The largest preference file read; a larger one is not one of ours.</summary>
    public const int MaxBytes = 1024 * 1024;

    readonly string _folder;
    readonly DebugLog _log;
    readonly HashSet<string> _failingStores = new();
    readonly HashSet<string> _reportedNotUtf8 = new();
    readonly HashSet<string> _keptUnreadable = new();
    readonly HashSet<string> _held = new();
    readonly HashSet<string> _reportedHeld = new();
    readonly Queue<string> _notices = new();

    readonly DataPaths? _journal;
    readonly HashSet<string> _notedLinks = new();

    /// <param name="journal">Where a store through a link into another folder notes its temporary file, so the
    /// next start can clear it should the store be cut off; null: not noted.</param>
    public Prefs(string folder, DebugLog log, DataPaths? journal = null)
    {
        _folder = folder;
        _log = log;
        _journal = journal;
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

    /// <summary>The text last stored under the key, or "" when there is none or it cannot be read (see <see cref="Read"/>).</summary>
    public string GetString(string key) => Read(key).Text;

    /// <summary>
    /// The text last stored under the key, and whether there is one. A UTF-8 byte-order mark, as some editors
    /// write, is not part of the text. A file that cannot be read holds the key (see the class summary).
    /// </summary>
    public PrefRead Read(string key)
    {
        var path = PathOf(key);
        var outcome = OrdinaryFile.TryReadAll(path, MaxBytes, out var bytes, out var reason);
        if (outcome == FileRead.Absent)
        {
            // A link that leads nowhere is absent too; a store writes through it.
            _held.Remove(key);
            return new PrefRead(PrefStatus.Absent, "", "");
        }
        if (outcome == FileRead.Unreadable)
        {
            Hold(key, path, reason);
            return new PrefRead(PrefStatus.Unreadable, "", reason);
        }
        if (_held.Remove(key)) _log.Write($"Prefs: '{key}' in {path} can be read again; it is stored again from now on");
        var text = bytes.AsSpan();
        if (text.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
        try { return new PrefRead(PrefStatus.Text, new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(text), ""); }
        catch (DecoderFallbackException)
        {
            // A hand-edited file in another encoding: read what can be read, and keep the original bytes
            // beside it, because the next store replaces the file. A document read twice is reported once.
            if (_reportedNotUtf8.Add(key))
            {
                var kept = KeepCopy(path + ".not-utf8", bytes, replace: false);
                _log.Write($"Prefs: '{key}' in {path} is not UTF-8; reading it with the bad bytes replaced" +
                           (kept is null ? "" : $", the original kept as {kept}"));
            }
            return new PrefRead(PrefStatus.Text, Encoding.UTF8.GetString(text), "");
        }
    }

    void Hold(string key, string path, string reason)
    {
        _held.Add(key);
        if (!_reportedHeld.Add(key)) return;
        _log.Write($"Prefs: cannot read '{key}' from {path}: {reason}; it is left as it is, and '{key}' is not stored until it can be read");
        _notices.Enqueue($"{Path.GetFileName(path)} cannot be read ({reason}): your changes to it are not saved");
    }

    /// <summary>True while the key's file is there but could not be read at its last read: stores under it are refused.</summary>
    public bool IsHeld(string key) => _held.Contains(key);

    /// <summary>The next message for the screen about a preference that cannot be read, each said once; false when there is none.</summary>
    public bool TryTakeNotice([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? notice) => _notices.TryDequeue(out notice);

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
        var outcome = OrdinaryFile.TryReadAll(path, MaxBytes, out var bytes, out var reason);
        if (outcome == FileRead.Absent) return;
        if (outcome == FileRead.Unreadable)
        {
            Hold(key, path, reason);
            return;
        }
        var kept = KeepCopy(path + ".unreadable", bytes, replace: true);
        _log.Write(kept is null
            ? $"Prefs: '{key}' in {path} cannot be read, and no copy of it could be kept"
            : $"Prefs: '{key}' in {path} cannot be read; the text is kept as {kept}");
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="copy"/>: once, or (with <paramref name="replace"/>)
    /// whenever the copy differs. Null when it cannot be written.</summary>
    static string? KeepCopy(string copy, byte[] bytes, bool replace)
    {
        try
        {
            var existing = OrdinaryFile.TryReadAll(copy, MaxBytes, out var old, out _);
            bool write = existing == FileRead.Absent || (replace && (existing != FileRead.Read || !old.AsSpan().SequenceEqual(bytes)));
            if (write) AtomicFile.WriteAllBytes(copy, bytes);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public bool HasKey(string key) => File.Exists(PathOf(key));

    /// <summary>Replaces the text under the key (a link is written through to its file). Returns false when it
    /// cannot be written (logged) or the key is held.</summary>
    public bool SetString(string key, string text)
    {
        var path = PathOf(key);
        if (_held.Contains(key)) return false;
        try
        {
            // A link leads the temporary file into the link's folder, which the start does not look through itself:
            // noted once per run (the next start forgets it when no file of this run is there).
            if (_journal is not null && _notedLinks.Add(key)
                && !string.Equals(Path.GetDirectoryName(AtomicFile.Target(path)), Path.GetFullPath(_folder).TrimEnd('/'), StringComparison.Ordinal))
                TemporaryFiles.Note(_journal, AtomicFile.ScratchFilesOf(path));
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

public enum PrefStatus
{
    /// <summary>Nothing is stored under the key.</summary>
    Absent,
    /// <summary>The stored text was read.</summary>
    Text,
    /// <summary>A file is there but cannot be read; the key is held.</summary>
    Unreadable,
}

/// <summary>A read of one key: what was found, the text ("" unless <see cref="PrefStatus.Text"/>) and, when unreadable, why.</summary>
public readonly record struct PrefRead(PrefStatus Status, string Text, string Reason);
