using BenchmarkDotNet.Attributes;

namespace Tapjam.Bench.Platform;

/// <summary>
/// One second of ten fingers resting on the piano (60 frames x 10 "is stationary" lines) and one second of
/// 600 different lines, written to a log file: the log as it was (every line to the file, a growing list in
/// memory) against the DebugLog, which counts repeated blocks instead of writing them. Bytes are what the
/// file grew by.
/// </summary>
[MemoryDiagnoser]
public class DebugLogBench
{
    /// <summary>The earlier log: every line to the file, a list that grows to 20,000 and drops its older half.</summary>
    sealed class ListLog(string path) : IDisposable
    {
        readonly object _gate = new();
        readonly List<string> _recent = new();
        readonly StreamWriter _file = new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

        public void Write(string line)
        {
            lock (_gate)
            {
                _recent.Add(line);
                if (_recent.Count > 20000) _recent.RemoveRange(0, 10000);
                _file.WriteLine(line);
            }
        }

        public void Dispose() => _file.Dispose();
    }

    string _dir = null!;
    ListLog _list = null!;
    DebugLog _log = null!;
    string[] _fingers = null!;
    string[] _distinct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tapjam-bench-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _list = new ListLog(Path.Combine(_dir, "list.log"));
        _log = new DebugLog(Path.Combine(_dir, "tapjam.log"), toStderr: false);
        _fingers = Enumerable.Range(0, 10).Select(f => $"Touch index {f} is stationary at position (412.0, {300 + f * 7}.0)").ToArray();
        _distinct = Enumerable.Range(0, 600).Select(i => $"Set sample {i % 8} from mic recording, line {i}").ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _list.Dispose();
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Benchmark(Baseline = true, Description = "earlier log, ten resting fingers, 1 s")]
    public void ListFingers()
    {
        for (int frame = 0; frame < 60; frame++)
            for (int f = 0; f < 10; f++) _list.Write(_fingers[f]);
    }

    [Benchmark(Description = "DebugLog, ten resting fingers, 1 s")]
    public void LogFingers()
    {
        for (int frame = 0; frame < 60; frame++)
            for (int f = 0; f < 10; f++) _log.Write(_fingers[f]);
    }

    [Benchmark(Description = "earlier log, 600 different lines")]
    public void ListDistinct()
    {
        for (int i = 0; i < _distinct.Length; i++) _list.Write(_distinct[i]);
    }

    [Benchmark(Description = "DebugLog, 600 different lines")]
    public void LogDistinct()
    {
        for (int i = 0; i < _distinct.Length; i++) _log.Write(_distinct[i]);
    }
}
