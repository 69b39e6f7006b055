using System.Numerics;

namespace Tapjam.Tests.Piano;

/// <summary>
/// Measures the frequency of the component nearest an expected one from the phase it advances between
/// two windows a fixed hop apart: precise to a small fraction of a hertz on a few tenths of a second.
/// </summary>
static class PhasePitch
{
    const int Window = 9600, CoarseHop = 120, FineHop = 2400;

    /// <summary>
    /// The frequency near <paramref name="expected"/>: a short hop first (unambiguous within ±200 Hz), then a
    /// long one around that estimate for precision, so a note a whole multiple of the long hop's range off
    /// cannot pass for the expected one.
    /// </summary>
    public static double Measure(ReadOnlySpan<float> mono, int rate, double expected)
    {
        double coarse = Estimate(mono, rate, expected, CoarseHop);
        if (double.IsNaN(coarse) || Math.Abs(coarse - expected) > 0.4 * rate / (2.0 * FineHop)) return coarse;
        return Estimate(mono, rate, coarse, FineHop);
    }

    /// <summary>Median of the estimates over the signal; exact within ±rate / (2 × hop) of the reference.</summary>
    static double Estimate(ReadOnlySpan<float> mono, int rate, double expected, int hop)
    {
        var estimates = new List<double>();
        for (int a = 0; a + Window + hop <= mono.Length; a += FineHop)
        {
            var x1 = Bin(mono.Slice(a, Window), rate, expected);
            var x2 = Bin(mono.Slice(a + hop, Window), rate, expected);
            if (x1.Magnitude < 1e-3 || x2.Magnitude < 1e-3) continue;
            double advance = (x2 / x1).Phase - 2 * Math.PI * expected * hop / rate;
            advance = Math.IEEERemainder(advance, 2 * Math.PI);
            estimates.Add(expected + advance * rate / (2 * Math.PI * hop));
        }
        if (estimates.Count == 0) return double.NaN;
        estimates.Sort();
        return estimates[estimates.Count / 2];
    }

    /// <summary>Hann-windowed DFT of the block at one frequency.</summary>
    static Complex Bin(ReadOnlySpan<float> block, int rate, double freq)
    {
        double re = 0, im = 0, w = 2 * Math.PI * freq / rate;
        for (int n = 0; n < block.Length; n++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * n / (block.Length - 1));
            re += block[n] * win * Math.Cos(w * n);
            im -= block[n] * win * Math.Sin(w * n);
        }
        return new Complex(re, im);
    }

    public static double Cents(double measured, double reference) => 1200 * Math.Log2(measured / reference);
}
