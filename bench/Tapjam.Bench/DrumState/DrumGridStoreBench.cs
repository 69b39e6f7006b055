using BenchmarkDotNet.Attributes;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Scenes;
using Tapjam.Sequencer;
using Tapjam.State;

namespace Tapjam.Bench.DrumState;

/// <summary>
/// Storing "gridState" after a tap (build the rows, write the text, store it atomically: temporary file,
/// flush to disk, rename) against its parts: the text alone and the store alone.
/// </summary>
[MemoryDiagnoser]
public class DrumGridStoreBench
{
    HeadlessHost _host = null!;
    TileManager _grid = null!;
    string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(AppScenes.All);
        _host.LoadScene(2);
        _host.Step();
        _grid = TileManager.Instance!;
        _grid.tileStates[2, 5] = true;
        _text = Json.Serialize(_grid.GetStateList());
    }

    [GlobalCleanup] public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)] public void SaveState() => _grid.SaveState();
    [Benchmark] public string TextOnly() => Json.Serialize(_grid.GetStateList());
    [Benchmark] public bool StoreOnly() => _host.Engine.Prefs.SetString("gridState", _text);
}
