/*
 * Measures the visualizer's per-frame work against an allocating LINQ version, with the physics
 * step and the spectrum also timed alone. Setup loads a scene with a visualizer and a looping
 * tone, then runs the host for one second; the benchmarks call the parts directly and do not step
 * the host. Cube scales and physics bodies carry over from one call to the next, so a measured
 * frame continues from the previous one.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tapjam.Assets;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.World;
using Tapjam.Visual;

namespace Tapjam.Bench.Visual;

/// <summary>
/// One visualizer frame: the output spectrum, 31 band sums, levels and easing, then the physics step of the
/// 31 tiny cubes. Ours against a plain first version that allocates its way through the same work.
/// </summary>
[MemoryDiagnoser]
public class VisualizerFrameBench
{
    sealed class RingScene : ISceneBuilder
    {
        public Visualizer Vis = null!;
        public Voice Tone = null!;
        public string Name => "Ring";
        public void Build(Scene scene)
        {
            Vis = scene.CreateObject("Visualizer").Add<Visualizer>();
            Vis.cubePrefab = new ObjectTemplate("Cube", o =>
            {
                // The mesh is made inside the template's callback, and the collider is fitted to
                // the same mesh that is drawn, so the two shapes agree.
                var mesh = Mesh3D.StandingCube();
                o.Add<MeshRenderer>().Mesh = mesh;
                o.Add<BoxCollider>().FitTo(mesh);
            });
            Tone = scene.CreateObject("Tone").Add<Voice>();
        }
    }

    HeadlessHost _host = null!;
    RingScene _scene = null!;
    PhysicsWorld _physics = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new RingScene();
        _host = new HeadlessHost(new ISceneBuilder[] { _scene }, assets: BuiltInAssets.Shared);
        _host.LoadScene(0);
        var clip = Clip.Create("chord", 48000 * 4, 1, 48000, false);
        var data = new float[clip.Frames];
        for (int i = 0; i < data.Length; i++)
            data[i] = 0.2f * (MathF.Sin(2 * MathF.PI * 110 * i / 48000f) + MathF.Sin(2 * MathF.PI * 440 * i / 48000f) + MathF.Sin(2 * MathF.PI * 1300 * i / 48000f));
        clip.SetData(data);
        _scene.Tone.Clip = clip;
        _scene.Tone.Loop = true;
        _scene.Tone.Play();
        // The tone has to be playing before this run, so that there is sound for the spectrum to
        // analyse.
        _host.Run(1.0);
        _physics = World3D.Of(_host.Scene!).Physics;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void Naive()
    {
        NaiveVisualizer.Frame(_host.Engine, _scene.Vis);
        _physics.Step(1 / 60f);
    }

    [Benchmark]
    public void Ours()
    {
        _scene.Vis.OnFrame();
        _physics.Step(1 / 60f);
    }

    /// <summary>The 31 bodies' physics step alone.</summary>
    [Benchmark]
    public void PhysicsOnly() => _physics.Step(1 / 60f);

    /// <summary>The spectrum alone (the platform's FFT), so the rest can be read off.</summary>
    [Benchmark]
    public void SpectrumOnly() => _host.Engine.Audio.GetOutputSpectrum(_spectrum);

    /// <summary>
    /// Kept between calls so that the spectrum benchmark does not count an array of its own.
    /// </summary>
    readonly float[] _spectrum = new float[Visualizer.SpectrumSize];
}

/// <summary>The same frame written the obvious way: fresh arrays, LINQ sums, map lookups.</summary>
static class NaiveVisualizer
{
    public static void Frame(Engine engine, Visualizer vis)
    {
        var spectrum = new float[Visualizer.SpectrumSize];
        engine.Audio.GetOutputSpectrum(spectrum);
        float rate = engine.Audio.SampleRate;
        // Each bin is rate / 8192 wide, about 5.86 Hz at 48,000 Hz. A band from 100 to 200 Hz
        // takes bins 17 to 35: the low edge rounds down, the high edge rounds up, and both ends
        // count. Bins past the end of the spectrum are dropped.
        var sums = vis.spectrumRanges
            .Select(r => Enumerable.Range((int)Math.Floor(r.low / (rate / 8192f)), 0)
                .Concat(Enumerable.Range((int)Math.Floor(r.low / (rate / 8192f)),
                    (int)Math.Ceiling(r.high / (rate / 8192f)) - (int)Math.Floor(r.low / (rate / 8192f)) + 1))
                .Where(k => k < spectrum.Length)
                .Sum(k => spectrum[k]))
            .ToList();
        float min = sums.Min(), max = sums.Max();
        // Levels are relative to this frame's quietest and loudest bands: sums of 2, 4 and 6 give
        // 0.01, 0.5 and 1. Equal sums, as in silence, all give 0.01, which also avoids dividing by
        // zero.
        var levels = sums.Select(s => max > min ? Math.Clamp((s - min) / (max - min), 0.01f, 1f) : 0.01f).ToArray();
        // The dictionary key doubles as the index into levels, so each key must be a valid band
        // index.
        foreach (var (i, bar) in vis.cubes.ToList().Select(kv => (kv.Key, kv.Value)))
        {
            var t = bar.Transform;
            // Each call closes 40% of the gap to the target height: from 1 towards 6 it goes to 3,
            // then 4.2.
            t.LocalScale = Vector3.Lerp(t.LocalScale, new Vector3(1, 6 * levels[i], 1), 0.4f);
        }
    }
}
