namespace Tapjam.Platform;

/// <summary>The developer log: the system's fixed lines, word for word, to standard error and to a log file.</summary>
public sealed class DebugLog : IDisposable
{
    readonly object _gate = new();
    readonly bool _stderr;
    StreamWriter? _file;
    readonly List<string> _recent = new();

    /// <summary>A log file larger than this at start-up is moved aside to "tapjam.log.1".</summary>
    public const long MaxBytes = 2 * 1024 * 1024;

    public DebugLog(string? logFile, bool toStderr = true)
    {
        _stderr = toStderr;
        if (logFile is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
            // Keep one earlier log beside the current one rather than letting it grow without end.
            var info = new FileInfo(logFile);
            if (info.Exists && info.Length > MaxBytes) File.Move(logFile, logFile + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(logFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            _file = null;
            if (_stderr) Console.Error.WriteLine($"Log file {logFile} cannot be written: {e.Message}");
        }
    }

    /// <summary>Every line written so far (tests read it).</summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _recent.ToArray(); } }

    public string? LastLine { get { lock (_gate) return _recent.Count == 0 ? null : _recent[^1]; } }

    public bool Contains(string line) { lock (_gate) return _recent.Contains(line); }

    /// <summary>Writes one line. Safe from any thread but the audio thread.</summary>
    public void Write(string line)
    {
        lock (_gate)
        {
            _recent.Add(line);
            if (_recent.Count > 20000) _recent.RemoveRange(0, 10000);
            if (_stderr) Console.Error.WriteLine(line);
            try { _file?.WriteLine(line); } catch { _file = null; }
        }
    }

    internal void Exception(Exception e, Component? where)
    {
        var at = where is null ? "" : $" in {where.GetType().Name} on '{where.Object?.Name}'";
        Write($"{e.GetType().Name}{at}: {e.Message}");
    }

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }

    /// <summary>Writes to the log of the engine on this thread.</summary>
    public static void Log(string line)
    {
        var e = Engine.Current;
        if (e is not null) e.Log.Write(line);
        else Console.Error.WriteLine(line);
    }
}
