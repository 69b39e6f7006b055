using BenchmarkDotNet.Attributes;
using NAudio.Wave;
using NAudio.Wave.SampleProviders;
using Tapjam.Assets;
using Tapjam.Export;

namespace Tapjam.Bench.Export;

/// <summary>
/// The loop export of a busy pattern (all eight built-in drums, 60 hits a pass, 120 BPM, four passes: 16 s
/// of audio plus the tail): our offline render through the mixer against NAudio mixing the same hits, each
/// an OffsetSampleProvider delayed to its step, and the 16-bit WAV encoding of the result, ours against
/// NAudio's WaveFileWriter. Sixteen seconds of loop: mean / 16 s is how much faster than real time.
/// </summary>
[MemoryDiagnoser]
public class LoopExportBench
{
    const int Rate = 48000, Passes = 4;
    static readonly DebugLog Log = new(null, toStderr: false);

    LoopSnapshot _loop = null!;
    float[][] _drums = null!;
    float[] _rendered = null!;

    [GlobalSetup]
    public void Setup()
    {
        var steps = new bool[8, 16];
        string[] rows = { "1000100010001000", "0000100000001000", "1111111111111111", "0010001000100010",
                          "0000100000001000", "0000000100000001", "0100010001000100", "1000000000000000" };
        for (int c = 0; c < 8; c++) for (int s = 0; s < 16; s++) steps[c, s] = rows[c][s] == '1';
        var sounds = BuiltInAssets.DrumNames.Select(n => BuiltInAssets.Shared.LoadClip(n)).ToArray();
        _loop = new LoopSnapshot(steps, 120, sounds);
        _drums = sounds.Select(c => { var d = new float[c!.Frames * c.Channels]; c.GetData(d); return d; }).ToArray();
        _rendered = LoopRenderer.Render(_loop, Passes, Log).ToArray();
    }

    [Benchmark(Baseline = true, Description = "Tapjam render (mixer, voices)")]
    public int TapjamRender() => LoopRenderer.Render(_loop, Passes, Log).Count;

    [Benchmark(Description = "NAudio render (offset providers, mixing)")]
    public int NAudioRender()
    {
        var mix = new MixingSampleProvider(WaveFormat.CreateIeeeFloatWaveFormat(Rate, 2)) { ReadFully = false };
        for (int step = 0; step < 16 * Passes; step++)
            for (int c = 0; c < 8; c++)
            {
                if (_loop.LevelAt(step, c) == Tapjam.Sequencer.PatternBank.Off) continue;
                var hit = new OffsetSampleProvider(new MonoToStereoSampleProvider(new ArraySource(_drums[c])))
                {
                    DelayBySamples = (int)Tapjam.Sequencer.StepTiming.Frame(step, 120, Rate) * 2,
                };
                mix.AddMixerInput(hit);
            }
        var output = new float[_rendered.Length];
        int done = 0, n;
        while (done < output.Length && (n = mix.Read(output, done, Math.Min(4096, output.Length - done))) > 0) done += n;
        return done;
    }

    [Benchmark(Description = "Tapjam 16-bit WAV")]
    public long TapjamWav()
    {
        var ms = new MemoryStream();
        Pcm16Wav.Write(ms, _rendered, 2, Rate);
        return ms.Length;
    }

    [Benchmark(Description = "NAudio WaveFileWriter 16-bit")]
    public long NAudioWav()
    {
        var ms = new MemoryStream();
        var w = new WaveFileWriter(ms, new WaveFormat(Rate, 16, 2));
        w.WriteSamples(_rendered, 0, _rendered.Length);
        w.Flush();
        return ms.Length;
    }

    sealed class ArraySource(float[] data) : ISampleProvider
    {
        int _pos;
        public WaveFormat WaveFormat { get; } = WaveFormat.CreateIeeeFloatWaveFormat(Rate, 1);
        public int Read(float[] buffer, int offset, int count)
        {
            int n = Math.Min(count, data.Length - _pos);
            Array.Copy(data, _pos, buffer, offset, n);
            _pos += n;
            return n;
        }
    }
}
