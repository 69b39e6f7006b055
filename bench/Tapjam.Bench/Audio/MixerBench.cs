using BenchmarkDotNet.Attributes;
using NAudio.Wave.SampleProviders;
using NAudio.Wave;
using Tapjam.Assets;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;

namespace Tapjam.Bench.Audio;

/// <summary>
/// One 256-frame device block with 8, 64 and 184 pitch-shifted voices (the piano's 176 voices over the
/// keyboard's range of pitches, plus the 8 drums), our mixer against NAudio's MixingSampleProvider fed by
/// its WDL resampler on the same clips and pitches. A block lasts 5.33 ms at 48 kHz: mean / 5.33 ms is
/// the share of one core.
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    const int Rate = 48000, Block = 256;

    [Params(8, 64, 184)]
    public int Voices;

    HeadlessHost _host = null!;
    Mixer _mixer = null!;
    float[] _out = null!;
    MixingSampleProvider _naudio = null!;
    float[] _naudioOut = null!;

    sealed class Empty : ISceneBuilder
    {
        public string Name => "bench";
        public void Build(Scene scene) { }
    }

    /// <summary>A clip as an endless NAudio source whose stated rate carries the pitch.</summary>
    sealed class LoopingClip(float[] data, int rate) : ISampleProvider
    {
        int _pos;
        public WaveFormat WaveFormat { get; } = WaveFormat.CreateIeeeFloatWaveFormat(rate, 1);
        public int Read(float[] buffer, int offset, int count)
        {
            for (int i = 0; i < count; i++)
            {
                buffer[offset + i] = data[_pos];
                if (++_pos == data.Length) _pos = 0;
            }
            return count;
        }
    }

    static (Clip clip, double pitch)[] Work(int count)
    {
        var lib = BuiltInAssets.Shared;
        var work = new List<(Clip, double)>();
        foreach (var d in BuiltInAssets.DrumNames) work.Add((lib.LoadClip(d)!, 1.0));
        var piano = lib.LoadClip(BuiltInAssets.GrandPiano)!;
        // Keys 0..87 of the keyboard against an instrument sampled at key 46 (G4), two voices each.
        for (int key = 0; key < 88; key++)
            for (int layer = 0; layer < 2; layer++) work.Add((piano, Math.Pow(2, (key - 46) / 12.0)));
        // Smaller sets take drums and spread piano keys.
        if (count >= work.Count) return work.ToArray();
        var pick = new List<(Clip, double)>(work.Take(Math.Min(8, count)));
        for (int i = 0; pick.Count < count; i++) pick.Add(work[8 + (i * 37) % 176]);
        return pick.ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        var work = Work(Voices);
        _host = new HeadlessHost([new Empty()], sampleRate: Rate);
        _host.LoadScene(0);
        _mixer = _host.Engine.Audio.Mixer;
        foreach (var (clip, pitch) in work)
        {
            var v = _host.Scene!.CreateObject("v").Add<Voice>();
            v.Clip = clip;
            v.Pitch = (float)pitch;
            v.Loop = true;
            v.Volume = 0.2f;
            v.Play();
        }
        _out = new float[Block * 2];
        _mixer.Render(_out);

        var inputs = new List<ISampleProvider>();
        foreach (var (clip, pitch) in work)
        {
            var data = new float[clip.Frames];
            clip.GetData(data);
            var src = new LoopingClip(data, (int)Math.Round(clip.Rate * pitch));
            var resampled = new WdlResamplingSampleProvider(src, Rate);
            inputs.Add(new VolumeSampleProvider(new MonoToStereoSampleProvider(resampled)) { Volume = 0.2f });
        }
        _naudio = new MixingSampleProvider(WaveFormat.CreateIeeeFloatWaveFormat(Rate, 2));
        foreach (var i in inputs) _naudio.AddMixerInput(i);
        _naudioOut = new float[Block * 2];
        _naudio.Read(_naudioOut, 0, _naudioOut.Length);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "Tapjam Mixer")]
    public float Tapjam()
    {
        _mixer.Render(_out);
        return _out[0];
    }

    [Benchmark(Description = "NAudio Mixing + WDL resampler")]
    public float NAudio()
    {
        _naudio.Read(_naudioOut, 0, _naudioOut.Length);
        return _naudioOut[0];
    }
}
