namespace Tapjam.Platform.Storage;

/// <summary>
/// Replaces a file's contents so that a crash at any instant leaves the old or the new contents:
/// write a temporary file in the same folder, flush it to disk, rename it over the target. A target that
/// is a symbolic link (as dotfile managers make) is written through: the file it leads to is replaced and
/// the link stays.
/// </summary>
public static class AtomicFile
{
    const string TemporarySuffix = ".tmp";
    const string BackupSuffix = ".tapjam-old";

    /// <summary>The temporary file a write to <paramref name="path"/> goes through: beside the target, so the
    /// rename replaces it in one step, and named after this process, so a stale one can be told apart.</summary>
    public static string TemporaryPathFor(string path) => Beside(Target(path), TemporarySuffix);

    static string Beside(string full, string suffix)
        => Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Environment.ProcessId + suffix);

    /// <summary>The file a write to <paramref name="path"/> replaces: the path itself, or where its links lead.</summary>
    public static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target) return target.FullName;
        }
        catch (IOException) { }           // a loop of links: written as a plain file would be, and failing the same way
        catch (UnauthorizedAccessException) { }
        return full;
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, fs => fs.Write(bytes));

    /// <summary>Writes through <paramref name="write"/> into a temporary file, then renames it over <paramref name="path"/>.</summary>
    public static void Write(string path, Action<FileStream> write)
    {
        var target = Target(path);
        var tmp = WriteTemporary(target, write);
        try
        {
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>The whole of <paramref name="write"/> in a flushed temporary file beside <paramref name="target"/>; nothing is left when it fails.</summary>
    static string WriteTemporary(string target, Action<FileStream> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var tmp = Beside(target, TemporarySuffix);
        try
        {
            using var fs = new FileStream(tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
            write(fs);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        return tmp;
    }

    /// <summary>
    /// Writes two files, both or neither: both are written in full to temporary files first, then renamed into
    /// place. When the second cannot be put in place the first is taken back, and files that were there before
    /// are put back as they were (they wait beside their place as ".NAME.PID.tapjam-old" meanwhile, which
    /// <see cref="RemoveStaleTemporaries"/> puts back should the process die in between).
    /// </summary>
    public static void WritePair(string firstPath, Action<FileStream> writeFirst, string secondPath, Action<FileStream> writeSecond)
    {
        string first = Target(firstPath), second = Target(secondPath);
        foreach (var p in new[] { first, second })
            if (Directory.Exists(p)) throw new IOException($"'{Path.GetFileName(p)}' is a folder, not a file");
        var tmpFirst = WriteTemporary(first, writeFirst);
        string tmpSecond;
        try { tmpSecond = WriteTemporary(second, writeSecond); }
        catch
        {
            TryDelete(tmpFirst);
            throw;
        }

        var placed = new List<Placing>(2);
        try
        {
            foreach (var (tmp, target) in new[] { (tmpFirst, first), (tmpSecond, second) })
            {
                var step = new Placing(target);
                placed.Add(step);
                if (File.Exists(target))
                {
                    File.Move(target, Beside(target, BackupSuffix), overwrite: true);
                    step.Backup = Beside(target, BackupSuffix);
                }
                File.Move(tmp, target, overwrite: false);
                step.Moved = true;
            }
        }
        catch
        {
            foreach (var step in placed)
            {
                try
                {
                    if (step.Backup is not null) File.Move(step.Backup, step.Target, overwrite: true);
                    else if (step.Moved) File.Delete(step.Target);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            TryDelete(tmpFirst);
            TryDelete(tmpSecond);
            throw;
        }
        foreach (var step in placed)
            if (step.Backup is not null) TryDelete(step.Backup);
    }

    sealed class Placing(string target)
    {
        public string Target { get; } = target;
        /// <summary>Where the file that was there waits while the new one is put in place.</summary>
        public string? Backup { get; set; }
        public bool Moved { get; set; }
    }

    /// <summary>The files a write to <paramref name="paths"/> (one, or a pair) may leave beside them when it is
    /// killed: the temporaries and the waiting old files. For noting them where the next start looks.</summary>
    public static IEnumerable<string> ScratchFilesOf(params string[] paths)
    {
        foreach (var path in paths)
        {
            var target = Target(path);
            yield return Beside(target, TemporarySuffix);
            yield return Beside(target, BackupSuffix);
        }
    }

    /// <summary>
    /// Clears what a process that no longer runs left in <paramref name="folder"/> when it was killed in the
    /// middle of a write: its temporary files are deleted (their targets are whole either way), unless
    /// <paramref name="salvage"/>, given the temporary and the file it was meant to become, keeps something of
    /// it and returns true; a file that waited aside while a pair was put in place goes back where it was.
    /// </summary>
    public static void RemoveStaleTemporaries(string folder, Func<string, string, bool>? salvage = null)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var path in Directory.EnumerateFiles(folder, ".*")) ClearIfStale(path, salvage);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// <see cref="RemoveStaleTemporaries"/> for one file. True when nothing of a running process is left at
    /// <paramref name="path"/> (it is gone, cleared, or not a file of ours); false while its writer still runs
    /// or it could not be cleared now.
    /// </summary>
    public static bool ClearIfStale(string path, Func<string, string, bool>? salvage = null)
    {
        var file = Path.GetFileName(path);
        bool temporary = file.EndsWith(TemporarySuffix, StringComparison.Ordinal);
        if (!file.StartsWith('.') || (!temporary && !file.EndsWith(BackupSuffix, StringComparison.Ordinal))) return true;
        var name = file[1..^(temporary ? TemporarySuffix.Length : BackupSuffix.Length)];
        int dot = name.LastIndexOf('.');
        if (dot <= 0 || !int.TryParse(name[(dot + 1)..], out int pid)) return true;
        if (IsRunning(pid)) return !File.Exists(path);
        var target = Path.Combine(Path.GetDirectoryName(path)!, name[..dot]);
        try
        {
            if (!File.Exists(path)) return true;
            if (!temporary)
            {
                if (File.Exists(target)) File.Delete(path);
                else File.Move(path, target);
            }
            else if (salvage is null || !salvage(path, target)) File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
