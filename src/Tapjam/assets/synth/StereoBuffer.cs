using System.Numerics;

namespace Tapjam.Assets;

/// <summary>
/// A song being rendered: the two channels apart, so mixing a mono note or drum hit into either is a
/// straight vector multiply-add.
/// </summary>
sealed class StereoBuffer(int frames)
{
    public readonly float[] Left = new float[frames], Right = new float[frames];
    public int Frames => Left.Length;

    /// <summary>Adds <paramref name="count"/> values of <paramref name="mono"/> from frame <paramref name="start"/> on, with a gain per channel.</summary>
    public void Add(float[] mono, int start, int count, float gl, float gr)
    {
        int from = Math.Max(0, -start);
        count = Math.Min(count, Math.Min(mono.Length, Frames - start));
        if (count <= from) return;
        var src = mono.AsSpan(from, count - from);
        AddScaled(Left.AsSpan(start + from, src.Length), src, gl);
        AddScaled(Right.AsSpan(start + from, src.Length), src, gr);
    }

    /// <summary>Adds <paramref name="count"/> values from <paramref name="offset"/> on, fading linearly to silence.</summary>
    public void AddFadingOut(float[] mono, int start, int offset, int count, float gl, float gr)
    {
        for (int i = 0; i < count; i++)
        {
            int f = start + offset + i;
            if (f < 0 || f >= Frames) continue;
            float v = mono[offset + i] * (1 - (float)i / count);
            Left[f] += v * gl;
            Right[f] += v * gr;
        }
    }

    static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float g)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int n = Vector<float>.Count;
            var vg = new Vector<float>(g);
            for (; i <= src.Length - n; i += n)
                (new Vector<float>(dst.Slice(i, n)) + new Vector<float>(src.Slice(i, n)) * vg).CopyTo(dst.Slice(i, n));
        }
        for (; i < src.Length; i++) dst[i] += src[i] * g;
    }

    /// <summary>Both channels scaled by <paramref name="g"/>.</summary>
    public void Scale(float g)
    {
        foreach (var ch in new[] { Left, Right })
        {
            var s = ch.AsSpan();
            int i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                int n = Vector<float>.Count;
                var vg = new Vector<float>(g);
                for (; i <= s.Length - n; i += n) (new Vector<float>(s.Slice(i, n)) * vg).CopyTo(s.Slice(i, n));
            }
            for (; i < s.Length; i++) s[i] *= g;
        }
    }

    /// <summary>Sum of the squares of both channels.</summary>
    public double Energy()
    {
        double sum = 0;
        foreach (var ch in new[] { Left, Right })
        {
            var s = ch.AsSpan();
            int i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                int n = Vector<float>.Count;
                // Summed in blocks so the float accumulator never grows large enough to lose precision.
                for (; i <= s.Length - 4096; i += 4096)
                {
                    var acc = Vector<float>.Zero;
                    for (int j = i; j < i + 4096; j += n) { var v = new Vector<float>(s.Slice(j, n)); acc += v * v; }
                    sum += Vector.Sum(acc);
                }
            }
            for (; i < s.Length; i++) sum += s[i] * s[i];
        }
        return sum;
    }

    /// <summary>The frames interleaved left, right.</summary>
    public void Interleave(int firstFrame, Span<float> into)
    {
        for (int k = 0; k < into.Length / 2; k++)
        {
            into[2 * k] = Left[firstFrame + k];
            into[2 * k + 1] = Right[firstFrame + k];
        }
    }
}
