using BenchmarkDotNet.Attributes;
using Tapjam.Assets;

namespace Tapjam.Bench.Songs;

/// <summary>
/// One built-in song rendered on one core, as its worker does: with each distinct note rendered once and
/// mixed as copies (ours) against rendering every note afresh (the baseline). Seconds of song per second
/// of rendering = the song's length / the mean time.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SongRenderBench
{
    [ParamsSource(nameof(Songs))]
    public string Song { get; set; } = "";

    public static IEnumerable<string> Songs() => SongsCatalogue.All.Select(p => p.Path);

    SongPlan _plan = null!;

    [GlobalSetup]
    public void Setup() => _plan = SongsCatalogue.All.Single(p => p.Path == Song);

    [Benchmark]
    public float[] CachedNotes() => SongsSynth.Render(_plan);

    [Benchmark(Baseline = true)]
    public float[] EveryNoteRendered() => SongsSynth.Render(_plan, cacheNotes: false);
}
