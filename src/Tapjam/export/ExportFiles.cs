using System.Globalization;
using Tapjam.Platform.Storage;

namespace Tapjam.Export;

/// <summary>Where exports go, what they are called, and how a failure to write them is told to a person.</summary>
public static class ExportFiles
{
    public const string FolderName = "exports";

    /// <summary>The exports folder inside the data folder.</summary>
    public static string Folder(DataPaths paths) => Path.Combine(paths.PersistentDataFolder, FolderName);

    /// <summary>
    /// The path without extension of a new export, such as exports/tapjam-loop-20261224-093000. Two exports in
    /// the same second get -2, -3 ... rather than replacing the first.
    /// </summary>
    static string NewBasePath(string folder, string kind, DateTime localTime)
    {
        var stem = "tapjam-" + kind + "-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem);
        for (int n = 2; File.Exists(path + ".wav") || File.Exists(path + ".mid"); n++)
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture));
        return path;
    }

    /// <summary>The path without extension of a new export of <paramref name="kind"/> in the exports folder,
    /// which is made if need be and cleared of what killed writes left; throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the folder cannot be used.</summary>
    public static string NewExport(DataPaths paths, string kind, DebugLog log)
    {
        var folder = Folder(paths);
        Directory.CreateDirectory(folder);
        RemoveLeftOvers(folder, log);
        return NewBasePath(folder, kind, DateTime.Now);
    }

    /// <summary>What writes of processes that no longer run left in an exports folder: a piano recording is
    /// recovered, anything else deleted.</summary>
    public static void RemoveLeftOvers(string folder, DebugLog log)
        => AtomicFile.RemoveStaleTemporaries(folder, (temporary, target) => PianoRecording.Recover(temporary, target, log));

    /// <summary>
    /// At start, in every folder Tapjam writes to besides the preferences and the data folder (which the engine
    /// clears itself): the exports, the state folder, and the folders named for exports of runs that were killed.
    /// </summary>
    public static void RemoveLeftOvers(DataPaths paths, DebugLog log)
    {
        RemoveLeftOvers(Folder(paths), log);
        AtomicFile.RemoveStaleTemporaries(paths.StateFolder);
        TemporaryFiles.ClearNoted(paths);
    }

    /// <summary>Writes both files or neither: each to a temporary file first, then both renamed into place; files
    /// of those names that were there before stay as they were when the pair cannot be written.</summary>
    public static void WritePair(string wavPath, Action<FileStream> writeWav, string midPath, Action<FileStream> writeMid)
        => AtomicFile.WritePair(wavPath, writeWav, midPath, writeMid);

    const int ENOSPC = 28, EDQUOT = 122, EROFS = 30, EACCES = 13;

    /// <summary>Why a file could not be written, in words for the hint line; <paramref name="place"/> names its folder.</summary>
    public static string Reason(Exception e, string place = "the exports folder")
    {
        int errno = e.HResult & 0xFFFF;
        if (e is IOException && (errno is ENOSPC or EDQUOT || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)))
            return "the disk is full";
        if (e is UnauthorizedAccessException || errno is EROFS or EACCES
            || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return place + " cannot be written";
        if (e is DirectoryNotFoundException) return "the folder does not exist";
        if (e is IOException && e.Message.EndsWith("is a folder, not a file", StringComparison.Ordinal)) return e.Message;
        return "the file could not be written";
    }
}
