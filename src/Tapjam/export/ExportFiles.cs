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
    public static string NewExport(DataPaths paths, string kind)
    {
        var folder = Folder(paths);
        Directory.CreateDirectory(folder);
        AtomicFile.RemoveStaleTemporaries(folder);
        return NewBasePath(folder, kind, DateTime.Now);
    }

    /// <summary>Writes both files or neither: the WAV, then the MIDI file, each through a temporary file renamed
    /// into place; when the MIDI file fails the WAV is taken back.</summary>
    public static void WritePair(string wavPath, Action<FileStream> writeWav, string midPath, Action<FileStream> writeMid)
    {
        AtomicFile.Write(wavPath, writeWav);
        try
        {
            AtomicFile.Write(midPath, writeMid);
        }
        catch
        {
            try { File.Delete(wavPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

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
        return "the file could not be written";
    }
}
