using System.Numerics;

namespace Tapjam.Assets;

/// <summary>
/// A stretch of a song being rendered: <see cref="Frames"/> frames from song frame <see cref="Offset"/> on,
/// the two channels apart, so mixing a mono note or drum hit into either is a straight vector multiply-add.
/// What falls outside the stretch is left out; a song is rendered one stretch after another.
/// </summary>
sealed class StereoBuffer(int capacity)
{
    public readonly float[] Left = new float[capacity], Right = new float[capacity];
    /// <summary>The song frame the stretch starts at.</summary>
    public int Offset { get; private set; }
    public int Frames { get; private set; } = capacity;

    /// <summary>Makes the buffer the silent stretch of <paramref name="frames"/> frames from song frame <paramref name="offset"/> on.</summary>
    public void MoveTo(int offset, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frames, Left.Length);
        Offset = offset;
        Frames = frames;
        Array.Clear(Left, 0, frames);
        Array.Clear(Right, 0, frames);
    }

    /// <summary>Adds <paramref name="count"/> values of <paramref name="mono"/> from song frame <paramref name="start"/> on, with a gain per channel.</summary>
    public void Add(float[] mono, int start, int count, float gl, float gr)
    {
        int local = start - Offset;
        int from = Math.Max(0, -local);
        count = Math.Min(count, Math.Min(mono.Length, Frames - local));
        if (count <= from) return;
        var src = mono.AsSpan(from, count - from);
        AddScaled(Left.AsSpan(local + from, src.Length), src, gl);
        AddScaled(Right.AsSpan(local + from, src.Length), src, gr);
    }

    /// <summary>Adds <paramref name="count"/> values from <paramref name="offset"/> on, fading linearly to silence.</summary>
    public void AddFadingOut(float[] mono, int start, int offset, int count, float gl, float gr)
    {
        for (int i = 0; i < count; i++)
        {
            int f = start + offset + i - Offset;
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

    /// <summary>Frames of the stretch, from <paramref name="firstFrame"/> within it on, interleaved left, right.</summary>
    public void Interleave(int firstFrame, Span<float> into)
    {
        for (int k = 0; k < into.Length / 2; k++)
        {
            into[2 * k] = Left[firstFrame + k];
            into[2 * k + 1] = Right[firstFrame + k];
        }
    }
}
