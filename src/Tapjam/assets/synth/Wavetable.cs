namespace Tapjam.Assets;

/// <summary>
/// Band-limited single-cycle tables: one lookup per oscillator and sample, with linear interpolation,
/// keeps the cost of a whole song's notes to well under a second.
/// </summary>
static class Wavetable
{
    public const int Size = 2048;

    /// <summary>Sums the given harmonic amplitudes into one cycle, normalised to a peak of 1; one guard value at the end.</summary>
    public static float[] Of(params float[] harmonics)
    {
        var t = new float[Size + 1];
        for (int i = 0; i < Size; i++)
        {
            double x = 2 * Math.PI * i / Size, s = 0;
            for (int h = 0; h < harmonics.Length; h++) s += harmonics[h] * Math.Sin((h + 1) * x);
            t[i] = (float)s;
        }
        float peak = 0;
        for (int i = 0; i < Size; i++) peak = MathF.Max(peak, MathF.Abs(t[i]));
        for (int i = 0; i < Size; i++) t[i] /= peak;
        t[Size] = t[0];
        return t;
    }

    public static float Lookup(float[] table, float phase)
    {
        float x = phase * Size;
        int i = (int)x;
        float f = x - i;
        return table[i] + f * (table[i + 1] - table[i]);
    }
}
