using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tapjam.Platform.Audio.Mixing;

/// <summary>
/// A real-input FFT of one power-of-two size, tuned for the spectrum the visualizer reads every frame:
/// the n real samples are packed as n/2 complex ones, transformed by an iterative radix-2 FFT whose
/// butterflies run on SIMD vectors with per-stage twiddle tables, and unpacked into the n/2 + 1 bins.
/// All tables and buffers are made once; a transform allocates nothing. We keep our own because the
/// libraries we measured either allocate per call or run several times slower for this one job
/// (see the spectrum benchmark).
/// </summary>
internal sealed class RealFft
{
    readonly int _n, _h;
    readonly int[] _bitrev;
    readonly float[] _twRe, _twIm;       // stage twiddles, stage of half-length m at offset m - 1
    readonly float[] _postRe, _postIm;   // e^(-2πik/n), k = 0..n/2
    readonly float[] _re, _im;

    public RealFft(int n)
    {
        if (n < 4 || (n & (n - 1)) != 0) throw new ArgumentException("the size must be a power of two of at least 4", nameof(n));
        _n = n;
        _h = n / 2;
        int bits = BitOperations.Log2((uint)_h);
        _bitrev = new int[_h];
        for (int i = 0; i < _h; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
            _bitrev[i] = r;
        }
        _twRe = new float[Math.Max(1, _h - 1)];
        _twIm = new float[Math.Max(1, _h - 1)];
        for (int m = 1; m < _h; m <<= 1)
            for (int k = 0; k < m; k++)
            {
                double a = -Math.PI * k / m;
                _twRe[m - 1 + k] = (float)Math.Cos(a);
                _twIm[m - 1 + k] = (float)Math.Sin(a);
            }
        _postRe = new float[_h + 1];
        _postIm = new float[_h + 1];
        for (int k = 0; k <= _h; k++)
        {
            double a = -2 * Math.PI * k / n;
            _postRe[k] = (float)Math.Cos(a);
            _postIm[k] = (float)Math.Sin(a);
        }
        _re = new float[_h];
        _im = new float[_h];
    }

    public int Size => _n;

    /// <summary>
    /// |X[k]| of <paramref name="input"/> (n samples, multiplied by <paramref name="window"/> when given)
    /// for k = 0 .. into.Length - 1 (at most n); bins above n/2 mirror those below, as for any real signal.
    /// </summary>
    public void Magnitudes(ReadOnlySpan<float> input, ReadOnlySpan<float> window, Span<float> into)
    {
        if (input.Length < _n) throw new ArgumentException("input shorter than the transform", nameof(input));
        var re = _re;
        var im = _im;
        var rev = _bitrev;
        if (window.IsEmpty)
            for (int j = 0; j < _h; j++) { int r = rev[j]; re[r] = input[2 * j]; im[r] = input[2 * j + 1]; }
        else
            for (int j = 0; j < _h; j++) { int r = rev[j]; re[r] = input[2 * j] * window[2 * j]; im[r] = input[2 * j + 1] * window[2 * j + 1]; }

        Transform(re, im);

        int count = Math.Min(into.Length, _n);
        int upper = Math.Min(count - 1, _h);
        for (int k = 0; k <= upper; k++)
        {
            int j = k == 0 || k == _h ? 0 : _h - k;
            float zr = re[k == _h ? 0 : k], zi = im[k == _h ? 0 : k];
            float cr = re[j], ci = -im[j];                      // conj(Z[h - k])
            float er = 0.5f * (zr + cr), ei = 0.5f * (zi + ci); // even part
            float dr = 0.5f * (zr - cr), di = 0.5f * (zi - ci);
            float or = di, oi = -dr;                            // odd part: (Z - conj) / 2i
            float wr = _postRe[k], wi = _postIm[k];
            float xr = er + wr * or - wi * oi;
            float xi = ei + wr * oi + wi * or;
            into[k] = MathF.Sqrt(xr * xr + xi * xi);
        }
        for (int k = _h + 1; k < count; k++) into[k] = into[_n - k];
    }

    void Transform(float[] re, float[] im)
    {
        int h = _h;
        // The first two stages by hand: twiddles 1 and -i.
        for (int i = 0; i < h; i += 2)
        {
            float ar = re[i], ai = im[i], br = re[i + 1], bi = im[i + 1];
            re[i] = ar + br; im[i] = ai + bi; re[i + 1] = ar - br; im[i + 1] = ai - bi;
        }
        if (h >= 4)
            for (int i = 0; i < h; i += 4)
            {
                float ar = re[i], ai = im[i], br = re[i + 2], bi = im[i + 2];
                re[i] = ar + br; im[i] = ai + bi; re[i + 2] = ar - br; im[i + 2] = ai - bi;
                ar = re[i + 1]; ai = im[i + 1]; br = re[i + 3]; bi = im[i + 3];
                // b × (-i) = (bi, -br)
                re[i + 1] = ar + bi; im[i + 1] = ai - br; re[i + 3] = ar - bi; im[i + 3] = ai + br;
            }
        int vc = Vector<float>.Count;
        ref float rr = ref MemoryMarshal.GetArrayDataReference(re);
        ref float ii = ref MemoryMarshal.GetArrayDataReference(im);
        ref float twr = ref MemoryMarshal.GetArrayDataReference(_twRe);
        ref float twi = ref MemoryMarshal.GetArrayDataReference(_twIm);
        for (int m = 4; m < h; m <<= 1)
        {
            int len = m * 2;
            ref float wr0 = ref Unsafe.Add(ref twr, m - 1);
            ref float wi0 = ref Unsafe.Add(ref twi, m - 1);
            if (m >= vc)
            {
                for (int i = 0; i < h; i += len)
                    for (int k = 0; k < m; k += vc)
                    {
                        var wr = Vector.LoadUnsafe(ref wr0, (nuint)k);
                        var wi = Vector.LoadUnsafe(ref wi0, (nuint)k);
                        nuint a = (nuint)(i + k), b = (nuint)(i + k + m);
                        var ar = Vector.LoadUnsafe(ref rr, a);
                        var ai = Vector.LoadUnsafe(ref ii, a);
                        var br = Vector.LoadUnsafe(ref rr, b);
                        var bi = Vector.LoadUnsafe(ref ii, b);
                        var tr = br * wr - bi * wi;
                        var ti = br * wi + bi * wr;
                        (ar - tr).StoreUnsafe(ref rr, b);
                        (ai - ti).StoreUnsafe(ref ii, b);
                        (ar + tr).StoreUnsafe(ref rr, a);
                        (ai + ti).StoreUnsafe(ref ii, a);
                    }
            }
            else
            {
                for (int i = 0; i < h; i += len)
                    for (int k = 0; k < m; k++)
                    {
                        float wr = Unsafe.Add(ref wr0, k), wi = Unsafe.Add(ref wi0, k);
                        int a = i + k, b = a + m;
                        float br = re[b], bi = im[b];
                        float tr = br * wr - bi * wi, ti = br * wi + bi * wr;
                        re[b] = re[a] - tr; im[b] = im[a] - ti;
                        re[a] += tr; im[a] += ti;
                    }
            }
        }
    }
}
