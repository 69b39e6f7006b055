using BenchmarkDotNet.Attributes;
using Tapjam.Platform.Hosting;
using Tapjam.Songs;
using Tapjam.Tests.Support;

namespace Tapjam.Bench.Songs;

/// <summary>
/// One frame of the piano screen with a song playing and the list panel open (goal: 0 bytes allocated),
/// beside one frame of an empty scene on the same engine (the baseline).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PianoFrameBench
{
    HeadlessHost _piano = null!, _empty = null!;

    sealed class Empty : ISceneBuilder
    {
        public string Name => "Empty";
        public void Build(Scene scene) => scene.CreateObject("Nothing");
    }

    [GlobalSetup]
    public void Setup()
    {
        _piano = TapjamHeadless.Create();
        _piano.LoadScene(3);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (MusicPlayerPiano.instance is { playing: false } && sw.Elapsed < TimeSpan.FromSeconds(30)) { _piano.Step(); Thread.Sleep(1); }
        MusicPlayerPiano.instance!.ActivateOrDeactivate();
        _piano.Run(1);
        _empty = new HeadlessHost(new ISceneBuilder[] { new Empty() });
        _empty.LoadScene(0);
        _empty.Run(1);
    }

    [GlobalCleanup]
    public void Cleanup() { _piano.Dispose(); _empty.Dispose(); }

    [Benchmark]
    public void PianoWithSongPlayer() => _piano.Step();

    [Benchmark(Baseline = true)]
    public void EmptyScene() => _empty.Step();
}
