using System.Text;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.Storage;

/// <summary>
/// The temporary files Tapjam writes outside its own folders (beside a file a person names for an export),
/// noted in a list in the state folder while the write runs, so that the next start can clear exactly what a
/// killed write left behind there, and nothing else of the person's folder.
/// </summary>
public static class TemporaryFiles
{
    const int MaxListBytes = 1024 * 1024;
    static readonly object Gate = new();

    public static string ListPath(DataPaths paths) => Path.Combine(paths.StateFolder, "temporary-files");

    /// <summary>Notes <paramref name="files"/> before a write makes them. A list that cannot be written is no reason to refuse the write.</summary>
    public static void Note(DataPaths paths, IEnumerable<string> files)
    {
        lock (Gate)
        {
            var list = Read(paths);
            int count = list.Count;
            foreach (var f in files)
            {
                var full = Path.GetFullPath(f);
                if (!list.Contains(full)) list.Add(full);
            }
            if (list.Count != count) Store(paths, list);
        }
    }

    /// <summary>Forgets <paramref name="files"/> once the write is over (they are gone by then).</summary>
    public static void Done(DataPaths paths, IEnumerable<string> files)
    {
        lock (Gate)
        {
            var list = Read(paths);
            int count = list.Count;
            foreach (var f in files) list.Remove(Path.GetFullPath(f));
            if (list.Count != count) Store(paths, list);
        }
    }

    /// <summary>At start: clears the noted files whose process no longer runs, and forgets them.</summary>
    public static void ClearNoted(DataPaths paths)
    {
        lock (Gate)
        {
            var list = Read(paths);
            if (list.Count == 0) return;
            var keep = list.Where(f => !AtomicFile.ClearIfStale(f)).ToList();
            if (keep.Count != list.Count) Store(paths, keep);
        }
    }

    static List<string> Read(DataPaths paths)
    {
        if (OrdinaryFile.TryReadAll(ListPath(paths), MaxListBytes, out var bytes, out _) != FileRead.Read) return new List<string>();
        return Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                       .Where(Path.IsPathRooted).Distinct(StringComparer.Ordinal).ToList();
    }

    static void Store(DataPaths paths, List<string> files)
    {
        try
        {
            if (files.Count == 0) File.Delete(ListPath(paths));
            else AtomicFile.WriteAllBytes(ListPath(paths), Encoding.UTF8.GetBytes(string.Join('\n', files) + "\n"));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
