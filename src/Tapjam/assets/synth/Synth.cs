
namespace Tapjam.Assets;

/// <summary>
/// The common ground of the built-in sounds: their rate, envelopes, and the finishing every sound gets
/// (peak at about -1 dBFS, no click at either end). The building blocks beside it in this folder (noise,
/// filters, a metallic bank, wavetables, a stereo mix buffer) serve the drums, the piano's instruments and
/// the songs alike. Everything is seeded, so a sound is the same on every start.
/// </summary>
static class Synth
{
    public const int Rate = 48000;
    /// <summary>-1 dBFS.</summary>
    public const float PeakLevel = 0.8913f;
    public const double TwoPi = 2 * Math.PI;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static double Seconds(int sample) => sample / (double)Rate;

    /// <summary>Exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static double Decay(double t, double tau) => Math.Exp(-t / tau);

    /// <summary>0 before <paramref name="t0"/>, then a quick raised-cosine rise over <paramref name="rise"/> seconds.</summary>
    public static double Rise(double t, double t0, double rise)
    {
        if (t < t0) return 0;
        if (t >= t0 + rise) return 1;
        return 0.5 - 0.5 * Math.Cos(Math.PI * (t - t0) / rise);
    }

    /// <summary>Cents to a frequency ratio.</summary>
    public static double Cents(double c) => Math.Pow(2, c / 1200);

    /// <summary>
    /// Shapes both ends so nothing clicks (a rise of <paramref name="fadeIn"/> and a fall of
    /// <paramref name="fadeOut"/> seconds) and scales the peak to -1 dBFS.
    /// </summary>
    public static void Finish(float[] x, double fadeIn, double fadeOut)
    {
        int nIn = Math.Min(x.Length, (int)(fadeIn * Rate));
        for (int i = 0; i < nIn; i++) x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / nIn));
        int nOut = Math.Min(x.Length, (int)(fadeOut * Rate));
        for (int i = 0; i < nOut; i++)
        {
            int j = x.Length - 1 - i;
            x[j] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / nOut));
        }
        float peak = 0;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return;
        float scale = PeakLevel / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= scale;
    }

    public static Clip ToClip(string name, float[] mono)
    {
        var clip = Clip.Create(name, mono.Length, 1, Rate, false);
        clip.SetData(mono);
        return clip;
    }
}
