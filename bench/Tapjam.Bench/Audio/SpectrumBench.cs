/*
 * Times four routes from one fixed signal to its magnitude spectrum. BenchmarkDotNet runs Setup
 * before the timed methods, which share its input and window and only read them. Two methods
 * transform in place, so they refill their work array on every call. Each returns one magnitude,
 * which keeps the work from being discarded as dead code.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using MathNet.Numerics.IntegralTransforms;

namespace Tapjam.Bench.Audio;

/// <summary>
/// The visualizer's per-frame spectrum: 8192 samples, Blackman-Harris window, FFT, magnitudes. Our real
/// FFT against FftSharp and MathNet.Numerics doing the same work, each on buffers made beforehand.
/// </summary>
[MemoryDiagnoser]
public class SpectrumBench
{
    const int N = 8192;
    float[] _input = null!, _window = null!, _mags = null!;
    RealFft _ours = null!;
    double[] _windowD = null!, _magsD = null!;
    Complex[] _complex = null!;
    float[] _mathNetBuf = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1);
        _input = new float[N];
        // The tone falls at 1000 * 8192 / 48000 = 170.7, so bin 171, which the benchmarks return,
        // is the nearest to its peak.
        for (int i = 0; i < N; i++) _input[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / 48000) + 0.1 * (rng.NextDouble() - 0.5));
        _window = Fft.BlackmanHarris(N);
        _windowD = Array.ConvertAll(_window, w => (double)w);
        _mags = new float[N];
        _magsD = new double[N];
        _ours = new RealFft(N);
        _complex = new Complex[N];
        // N / 2 + 1 = 4097 bins stored as real and imaginary pairs take 8194 floats, two more than
        // the samples.
        _mathNetBuf = new float[N + 2];
    }

    [Benchmark(Baseline = true, Description = "Tapjam RealFft")]
    public float Ours()
    {
        _ours.Magnitudes(_input, _window, _mags);
        return _mags[171];
    }

    [Benchmark(Description = "FftSharp (in place, Complex)")]
    public double FftSharpInPlace()
    {
        var c = _complex;
        // Forward leaves the spectrum in this array; without the refill the next call would
        // transform that instead of the signal.
        for (int i = 0; i < N; i++) c[i] = new Complex(_input[i] * _windowD[i], 0);
        FftSharp.FFT.Forward(c.AsSpan());
        for (int i = 0; i < N; i++) _magsD[i] = c[i].Magnitude;
        return _magsD[171];
    }

    [Benchmark(Description = "FftSharp (ForwardReal + Magnitude)")]
    public double FftSharpTypical()
    {
        // Allocated inside the timed call, so it counts in the reported time and memory.
        var x = new double[N];
        for (int i = 0; i < N; i++) x[i] = _input[i] * _windowD[i];
        var spectrum = FftSharp.FFT.ForwardReal(x);
        return FftSharp.FFT.Magnitude(spectrum)[171];
    }

    [Benchmark(Description = "MathNet ForwardReal (float)")]
    public float MathNet()
    {
        var b = _mathNetBuf;
        for (int i = 0; i < N; i++) b[i] = _input[i] * _window[i];
        Fourier.ForwardReal(b, N, FourierOptions.NoScaling);
        for (int k = 0; k <= N / 2; k++) _mags[k] = MathF.Sqrt(b[2 * k] * b[2 * k] + b[2 * k + 1] * b[2 * k + 1]);
        // A real signal's upper half mirrors the lower: bin 4097 copies 4095, and 8191 copies 1.
        for (int k = N / 2 + 1; k < N; k++) _mags[k] = _mags[N - k];
        return _mags[171];
    }
}
