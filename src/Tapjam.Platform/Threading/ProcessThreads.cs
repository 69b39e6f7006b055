namespace Tapjam.Platform.Threading;

/// <summary>One thread of this process as /proc shows it: its kernel id, its name, whether it is real-time, whether it is running.</summary>
internal readonly record struct ProcessThread(int Tid, string Name, bool Realtime, bool Running);

/// <summary>The threads of this process, from /proc/self/task (none where there is no /proc).</summary>
internal static class ProcessThreads
{
    public static List<ProcessThread> All()
    {
        var found = new List<ProcessThread>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int tid)) continue;
                try
                {
                    string name = File.ReadAllText(Path.Combine(dir, "comm")).TrimEnd('\n');
                    // The state follows the name in parentheses, which may hold anything.
                    string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    int end = stat.LastIndexOf(')');
                    bool running = end > 0 && end + 2 < stat.Length && stat[end + 2] == 'R';
                    found.Add(new ProcessThread(tid, name, LinuxScheduling.IsRealtime(tid), running));
                }
                catch (IOException) { }   // the thread ended meanwhile
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return found;
    }
}
