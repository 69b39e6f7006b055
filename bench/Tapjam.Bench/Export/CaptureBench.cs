using BenchmarkDotNet.Attributes;
using Tapjam.Assets;
using Tapjam.Export;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;

namespace Tapjam.Bench.Export;

/// <summary>
/// What recording the piano costs the audio thread: one 256-frame block with the piano's 176 voices (on
/// its bus) and a song, rendered plain, with the piano bus captured into the recording ring, and with
/// everything captured. The ring is drained in the same call, as the writer thread would.
/// </summary>
[MemoryDiagnoser]
public class CaptureBench
{
    const int Rate = 48000, Block = 256;

    [Params("none", "piano bus", "everything")]
    public string Capture = "none";

    HeadlessHost _host = null!;
    Mixer _mixer = null!;
    AudioRing _ring = null!;
    float[] _out = null!, _drain = null!;

    sealed class Empty : ISceneBuilder
    {
        public string Name => "bench";
        public void Build(Scene scene) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost([new Empty()], sampleRate: Rate);
        _host.LoadScene(0);
        _mixer = _host.Engine.Audio.Mixer;
        var piano = BuiltInAssets.Shared.LoadClip(BuiltInAssets.GrandPiano)!;
        for (int key = 0; key < 176; key++)
        {
            var v = _host.Scene!.CreateObject("v").Add<Voice>();
            v.Clip = piano;
            v.Pitch = (float)Math.Pow(2, (key / 2 - 46) / 12.0);
            v.Loop = true;
            v.Volume = 0.1f;
            v.Bus = 1;
            v.Play();
        }
        var song = _host.Scene!.CreateObject("song").Add<Voice>();
        song.Clip = BuiltInAssets.Shared.LoadClip(BuiltInAssets.DrumNames[0]);
        song.Loop = true;
        song.Play();
        _ring = new AudioRing(_mixer, 8 * Rate);
        if (Capture != "none") _mixer.SetCapture(_ring, Capture == "piano bus" ? 1 : 0);
        _out = new float[Block * 2];
        _drain = new float[Block * 2];
        _mixer.Render(_out);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public float Block256()
    {
        _mixer.Render(_out);
        _ring.Read(_drain);
        return _out[0];
    }
}
