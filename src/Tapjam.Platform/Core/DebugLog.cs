using System.Text;

namespace Tapjam.Platform.Core;

/// <summary>
/// The developer log: the system's fixed lines, word for word, to standard error and to a log file.
/// A run of identical lines in a row is written once, followed by "(the line above repeated N times)" when
/// another line comes; a finger resting on the piano would otherwise write sixty lines a second. Several
/// fingers resting write a cycle of lines (one per finger, every frame): once such a block of up to
/// <see cref="MaxCycle"/> lines has been written twice in a row, its further repeats are counted the same
/// way, "(the N lines above repeated M times)". The file is kept under <see cref="MaxBytes"/>: when it is
/// full it becomes "tapjam.log.1" and a new one starts.
/// </summary>
public sealed class DebugLog : IDisposable
{
    readonly object _gate = new();
    readonly bool _stderr;
    readonly string? _path;
    StreamWriter? _file;
    long _fileBytes;

    // The lines kept in memory, every one as written (collapsed runs included): a ring, so a flood neither
    // grows without end nor allocates. Its array stays below the large-object heap's 85,000 bytes.
    readonly string[] _recent = new string[RecentCapacity];
    int _recentStart, _recentCount;

    // The last lines written out (notes included), newest at _writtenEnd - 1, for spotting repeats.
    readonly string?[] _written = new string?[2 * MaxCycle];
    int _writtenNext, _writtenCount;
    // While repeats are being counted: the length of the repeating block and how many lines matched it.
    int _period;
    long _matched;
    readonly string[] _partial = new string[MaxCycle];

    /// <summary>The longest block of lines whose repeats are counted rather than written.</summary>
    public const int MaxCycle = 16;

    /// <summary>The most lines kept in memory; older ones are dropped first.</summary>
    public const int RecentCapacity = 8192;

    /// <summary>The log file grows to this size; then it is moved aside to "tapjam.log.1" (replacing the older one).</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>Longer lines (never one of the system's fixed texts) are cut, with their length noted.</summary>
    public const int MaxLineLength = 2000;

    /// <summary>How much of a value quoted in a log line is shown (see <see cref="Excerpt"/>).</summary>
    public const int MaxQuotedLength = 300;

    public DebugLog(string? logFile, bool toStderr = true)
    {
        _stderr = toStderr;
        _path = logFile;
        if (logFile is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
            var info = new FileInfo(logFile);
            if (info.Exists && info.Length >= MaxBytes && (info.Attributes & FileAttributes.Device) == 0) File.Move(logFile, logFile + ".1", overwrite: true);
            OpenFile();
        }
        catch (Exception e)
        {
            _file = null;
            if (_stderr) Console.Error.WriteLine($"Log file {logFile} cannot be written: {e.Message}");
        }
    }

    /// <summary>Only a regular file (links followed) is written to: a pipe in its place would stop the program at its
    /// first line, and a device is no log.</summary>
    void OpenFile()
    {
        var fs = OrdinaryFile.OpenForAppend(_path!, out var reason)
                 ?? throw new IOException(reason);
        _fileBytes = fs.Length;
        _file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>The lines written so far, oldest first: the last <see cref="RecentCapacity"/> of them (tests read it).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                var lines = new string[_recentCount];
                for (int i = 0; i < _recentCount; i++) lines[i] = _recent[(_recentStart + i) % RecentCapacity];
                return lines;
            }
        }
    }

    public string? LastLine { get { lock (_gate) return _recentCount == 0 ? null : _recent[(_recentStart + _recentCount - 1) % RecentCapacity]; } }

    public bool Contains(string line)
    {
        lock (_gate)
        {
            for (int i = 0; i < _recentCount; i++)
                if (_recent[(_recentStart + i) % RecentCapacity] == line) return true;
            return false;
        }
    }

    /// <summary>Writes one line. Safe from any thread but the audio thread.</summary>
    public void Write(string line)
    {
        if (line.Length > MaxLineLength) line = Excerpt(line, MaxLineLength);
        lock (_gate)
        {
            Remember(line);
            if (_period > 0)
            {
                if (string.Equals(line, Written(_period - (int)(_matched % _period)), StringComparison.Ordinal))
                {
                    _matched++;
                    return;
                }
                WriteRepeats();
            }
            int period = RepeatPeriod(line);
            if (period > 0)
            {
                _period = period;
                _matched = 1;
                return;
            }
            Emit(line);
        }
    }

    /// <summary>The <paramref name="back"/>-th line written out, counting from the newest (1); null when there is none.</summary>
    string? Written(int back) => back > _writtenCount ? null : _written[(_writtenNext - back + _written.Length) % _written.Length];

    /// <summary>
    /// The length of the block that <paramref name="line"/> starts to repeat: 1 when it equals the line before;
    /// a longer block only once it has been written twice in a row, so a single recurring line is never held back.
    /// </summary>
    int RepeatPeriod(string line)
    {
        for (int p = 1; p <= MaxCycle; p++)
        {
            if (!string.Equals(line, Written(p), StringComparison.Ordinal)) continue;
            if (p == 1) return 1;
            if (Written(2 * p) is null) return 0;
            bool twice = true;
            for (int k = 1; k <= p && twice; k++) twice = string.Equals(Written(k), Written(k + p), StringComparison.Ordinal);
            if (twice) return p;
        }
        return 0;
    }

    void Remember(string line)
    {
        if (_recentCount < RecentCapacity) _recent[(_recentStart + _recentCount++) % RecentCapacity] = line;
        else
        {
            _recent[_recentStart] = line;
            _recentStart = (_recentStart + 1) % RecentCapacity;
        }
    }

    /// <summary>Ends a run of counted repeats: the note, then the lines of a last, unfinished round of the block.</summary>
    void WriteRepeats()
    {
        if (_period == 0) return;
        int period = _period;
        long rounds = period == 1 ? _matched : _matched / period;
        int rest = period == 1 ? 0 : (int)(_matched % period);
        for (int j = 0; j < rest; j++) _partial[j] = Written(period - j)!;
        _period = 0;
        _matched = 0;
        if (rounds > 0)
        {
            var times = rounds == 1 ? "1 time" : rounds + " times";
            Emit(period == 1 ? $"(the line above repeated {times})" : $"(the {period} lines above repeated {times})");
        }
        for (int j = 0; j < rest; j++) Emit(_partial[j]);
        Array.Clear(_partial, 0, rest);
    }

    void Emit(string line)
    {
        _written[_writtenNext] = line;
        _writtenNext = (_writtenNext + 1) % _written.Length;
        if (_writtenCount < _written.Length) _writtenCount++;
        if (_stderr) Console.Error.WriteLine(line);
        if (_file is null) return;
        try
        {
            long bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (_fileBytes > 0 && _fileBytes + bytes > MaxBytes) StartNewFile();
            _file?.WriteLine(line);
            _fileBytes += bytes;
        }
        catch { _file = null; }
    }

    /// <summary>The full file becomes the one older generation kept.</summary>
    void StartNewFile()
    {
        _file!.Dispose();
        _file = null;
        File.Move(_path!, _path + ".1", overwrite: true);
        OpenFile();
    }

    /// <summary>
    /// A value for quoting in a log line: as it is when short, else its first <paramref name="max"/>
    /// characters and its length, so a hand-edited megabyte of text makes no megabyte line.
    /// </summary>
    public static string Excerpt(string value, int max = MaxQuotedLength)
    {
        if (value.Length <= max) return value;
        int cut = max;
        if (char.IsHighSurrogate(value[cut - 1])) cut--;
        return string.Concat(value.AsSpan(0, cut), $"... ({value.Length} characters in all)");
    }

    internal void Exception(Exception e, Component? where)
    {
        var at = where is null ? "" : $" in {where.GetType().Name} on '{where.Object?.Name}'";
        Write($"{e.GetType().Name}{at}: {e.Message}");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            WriteRepeats();
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Writes to the log of the engine on this thread.</summary>
    public static void Log(string line)
    {
        var e = Engine.Current;
        if (e is not null) e.Log.Write(line);
        else Console.Error.WriteLine(line);
    }
}
