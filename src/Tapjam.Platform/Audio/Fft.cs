/*
 * Builds a window curve and turns real samples into spectrum magnitudes. Magnitudes copies its
 * input into shared static work arrays, transforms them in place and writes unscaled lengths, so a
 * constant 1 over n samples gives n at k = 0. Because of those arrays, two calls must not overlap.
 */
namespace Tapjam.Platform.Audio;

/// <summary>A radix-2 FFT for the output spectrum. (Placeholder: a plain complex FFT; to be measured and tuned.)</summary>
public static class Fft
{
    static double[]? _re, _im;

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

    /// <summary>|X[k]| for k in 0..n-1 of the real input (n a power of two); into.Length values are written.</summary>
    public static void Magnitudes(ReadOnlySpan<float> input, Span<float> into)
    {
        int n = input.Length;
        if (_re is null || _re.Length != n) { _re = new double[n]; _im = new double[n]; }
        var re = _re; var im = _im!;
        for (int i = 0; i < n; i++) { re[i] = input[i]; im[i] = 0; }
        // Bit-reversed order lets the passes below work in place; j counts with its bits mirrored.
        // With n = 8, i = 1 swaps with 4 and i = 3 with 6; the i < j test stops a pair being
        // swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    // ci still needs the old cr, so the new one waits in ncr.
                    double ncr = cr * wr - ci * wi; ci = cr * wi + ci * wr; cr = ncr;
                }
            }
        }
        int m = Math.Min(into.Length, n);
        for (int k = 0; k < m; k++) into[k] = (float)Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
    }
}
