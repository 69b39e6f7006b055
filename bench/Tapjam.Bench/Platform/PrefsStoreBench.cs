using System.Text;
using BenchmarkDotNet.Attributes;
using Tapjam.Platform.Storage;

namespace Tapjam.Bench.Platform;

/// <summary>
/// Time per store of a 300-byte text: our atomic store (temporary file, flush to disk, rename) against a
/// plain File.WriteAllText, which is faster but can leave an empty or torn file after a crash.
/// </summary>
[MemoryDiagnoser]
public class PrefsStoreBench
{
    string _dir = null!;
    Prefs _prefs = null!;
    string _text = null!;
    string _plainPath = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tapjam-bench-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _prefs = new Prefs(_dir, new DebugLog(null, toStderr: false));
        var sb = new StringBuilder("{\"tileStates\":[");
        while (sb.Length < 296) sb.Append("0,1,");
        _text = sb.ToString(0, 298) + "]}";
        _plainPath = Path.Combine(_dir, "plain.json");
    }

    [Benchmark(Baseline = true, Description = "File.WriteAllText (not atomic)")]
    public void PlainWrite() => File.WriteAllText(_plainPath, _text);

    [Benchmark(Description = "write + flush to disk (durable, not atomic)")]
    public void FlushedWrite()
    {
        using var fs = new FileStream(_plainPath, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(Encoding.UTF8.GetBytes(_text));
        fs.Flush(flushToDisk: true);
    }

    [Benchmark(Description = "Prefs.SetString (atomic)")]
    public bool PrefsStore() => _prefs.SetString("gridState", _text);

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }
}
