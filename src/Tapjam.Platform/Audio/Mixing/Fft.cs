using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tapjam.Platform.Audio.Mixing;

/// <summary>Spectrum helpers: the window and magnitudes of any power-of-two length.</summary>
internal static class Fft
{
    [ThreadStatic] static RealFft? _cached;

    /// <summary>The 4-term Blackman-Harris window of length <paramref name="n"/>.</summary>
    public static float[] BlackmanHarris(int n)
    {
        var w = new float[n];
        for (int i = 0; i < n; i++)
        {
            double x = 2 * Math.PI * i / (n - 1);
            w[i] = (float)(0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x));
        }
        return w;
    }

    /// <summary>|X[k]| for k in 0..into.Length-1 of the real input (its length a power of two).</summary>
    public static void Magnitudes(ReadOnlySpan<float> input, Span<float> into)
    {
        var fft = _cached;
        if (fft is null || fft.Size != input.Length) _cached = fft = new RealFft(input.Length);
        fft.Magnitudes(input, default, into);
    }
}
