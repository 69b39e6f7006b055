/*
 * Builds one eight-sound map in two dictionary shapes and an eight-row grid, then times writing
 * them and parsing them back. Setup must run before the benchmarks: it fills the objects the write
 * methods serialise and the two texts the read methods parse. Both texts come from Json.Serialize,
 * so the competing readers get identical input.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tapjam.State;

namespace Tapjam.Bench.DrumState;

/// <summary>
/// The stored documents written and read: our JSON text form against System.Text.Json on the same data.
/// (System.Text.Json writes another form: "\u0022" style escapes and no lowercase hex rule; it is here as
/// the speed and allocation baseline.)
/// </summary>
[MemoryDiagnoser]
public class DrumJsonBench
{
    OrderedDictionary<string, object?> _sound = null!;
    Dictionary<string, Dictionary<string, string>> _soundPlain = null!;
    List<string> _grid = null!;
    string _soundText = "", _gridText = "";

    [GlobalSetup]
    public void Setup()
    {
        string[] names = { "drums/1001", "drums/1222", "drums/1012", "drums/1003", "drums/1307", "drums/1308", "drums/1038", "drums/1078" };
        _sound = new OrderedDictionary<string, object?>();
        _soundPlain = new Dictionary<string, Dictionary<string, string>>();
        // Keys run "0" to "7". Slot 3 is the odd one, with "s3" as name and src and type "mic";
        // the other seven hold a ten-character drum path and "default".
        for (int i = 0; i < 8; i++)
        {
            var n = i == 3 ? "s3" : names[i];
            var t = i == 3 ? "mic" : "default";
            _sound[i.ToString(CultureInfo.InvariantCulture)] = new OrderedDictionary<string, object?> { ["name"] = n, ["type"] = t, ["src"] = n };
            _soundPlain[i.ToString(CultureInfo.InvariantCulture)] = new Dictionary<string, string> { ["name"] = n, ["type"] = t, ["src"] = n };
        }
        // Cell s of row c is '1' when s + c divides by 3, so row 0 is 1001001001001001 and row 1
        // is 0010010010010010.
        _grid = Enumerable.Range(0, 8).Select(c => string.Concat(Enumerable.Range(0, 16).Select(s => (s + c) % 3 == 0 ? '1' : '0'))).ToList();
        _soundText = Json.Serialize(_sound);
        _gridText = Json.Serialize(_grid);
    }

    [Benchmark(Baseline = true)] public string WriteSound_Ours() => Json.Serialize(_sound);
    [Benchmark] public string WriteSound_SystemTextJson() => JsonSerializer.Serialize(_soundPlain);
    [Benchmark] public string WriteGrid_Ours() => Json.Serialize(_grid);
    [Benchmark] public string WriteGrid_SystemTextJson() => JsonSerializer.Serialize(_grid);

    [Benchmark] public object? ReadSound_Ours() => Json.Deserialize(_soundText);
    [Benchmark] public object? ReadSound_SystemTextJsonNode() => JsonNode.Parse(_soundText);
    [Benchmark]
    public int ReadSound_SystemTextJsonDocument()
    {
        using var doc = JsonDocument.Parse(_soundText);
        int n = 0;
        // Fetching src as a string makes the values be decoded, not just scanned. The sum is 7 *
        // 10 + 2 = 72, and returning it keeps the work from being optimised away.
        foreach (var m in doc.RootElement.EnumerateObject()) n += m.Value.GetProperty("src").GetString()!.Length;
        return n;
    }
    [Benchmark] public object? ReadGrid_Ours() => Json.Deserialize(_gridText);
    [Benchmark] public object? ReadGrid_SystemTextJson() => JsonSerializer.Deserialize<List<string>>(_gridText);
}
