namespace Tapjam.Shell;

/// <summary>
/// A file the command line asks the program to write (`--screenshot`, `--audio-out`, `--export-loop`): checked
/// before anything runs, so a run whose result could not be kept fails at once instead of at its end.
/// </summary>
internal static class OutputFile
{
    /// <summary>False with <paramref name="problem"/> when <paramref name="path"/> cannot name a new file, or (with
    /// <paramref name="probe"/>) when its folder refuses a file. Missing folders are not made.</summary>
    public static bool Check(string path, string extension, bool probe, out string full, out string problem)
    {
        full = "";
        problem = "";
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"'{path}' is not a valid file name";
            return false;
        }
        var folder = Path.GetDirectoryName(full);
        if (!full.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) problem = $"'{path}' must end in {extension}";
        else if (Directory.Exists(full)) problem = $"'{path}' is a folder, not a file name";
        else if (!Directory.Exists(folder)) problem = $"the folder of '{path}' does not exist";
        else if (probe && Refuses(folder!) is { } why) problem = $"the folder of '{path}' cannot be written ({why})";
        return problem.Length == 0;
    }

    /// <summary>Why a file cannot be made in <paramref name="folder"/>, found by making (and at once removing) one; null when it can.</summary>
    static string? Refuses(string folder)
    {
        var probe = Path.Combine(folder, $".tapjam-write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
