using BenchmarkDotNet.Attributes;
using Tapjam.Assets;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Scenes;
using Tapjam.Sequencer;

namespace Tapjam.Bench.DrumSequencer;

/// <summary>
/// One frame of the drum screen in the headless host (the audio for 1/60 s, the frame steps, the drawing)
/// while a busy pattern plays at 240 BPM, against the same screen standing still; with the groove settings
/// (swing, metronome, a muted and a quieter row) against the plain pattern. Goal: 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class DrumFrameBench
{
    HeadlessHost _host = null!;

    [Params(false, true)] public bool Playing;
    [Params(false, true)] public bool Groove;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(AppScenes.All, assets: BuiltInAssets.Shared);
        _host.Engine.Prefs.SetString("gridState", "[\"1000100010001000\",\"0000100000001000\",\"1111111111111111\",\"0010001000100010\",\"0000100000001000\",\"0001000000010000\",\"0100010001000100\",\"1000000000000000\"]");
        _host.Engine.Prefs.SetString("playState", "{\"tempo\":240}");
        if (Groove)
        {
            _host.Engine.Prefs.SetString("grooveState", "{\"swing\":66,\"metronome\":true}");
            _host.Engine.Prefs.SetString("channelState", "[{\"volume\":1.0,\"mute\":false},{\"volume\":1.0,\"mute\":true},{\"volume\":0.5,\"mute\":false}]");
        }
        _host.LoadScene(2);
        _host.Step();
        _host.Tap("ButtonMix");
        if (Playing) _host.Tap("ButtonPlay");
        // Past the first loop, so every tile has flashed and every path has run once.
        _host.Run(5);
    }

    [GlobalCleanup] public void Cleanup() => _host.Dispose();

    [Benchmark] public void Frame() => _host.Step(1 / 60.0);
}
