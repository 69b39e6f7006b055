using Tapjam.Platform.Audio;

namespace Tapjam.Assets;

/// <summary>
/// Building blocks of the built-in sounds: deterministic noise, a state-variable filter, envelopes, and
/// the finishing every sound gets (peak at about -1 dBFS, no click at either end). Everything is
/// seeded, so a sound is the same on every start.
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

    /// <summary>White noise in -1..1 from a xorshift generator.</summary>
    public struct Noise(uint seed)
    {
        uint _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (int)_s / 2147483648f;
        }
    }

    /// <summary>Trapezoidal state-variable filter: low, band and high outputs of one stable 2-pole section.</summary>
    public struct Svf
    {
        readonly double _a1, _a2, _a3, _k;
        double _ic1, _ic2;

        public Svf(double cutoff, double q)
        {
            double g = Math.Tan(Math.PI * Math.Min(cutoff, Rate * 0.49) / Rate);
            _k = 1 / q;
            _a1 = 1 / (1 + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
            _ic1 = _ic2 = 0;
        }

        public double Low, Band, High;

        public void Process(double x)
        {
            double v3 = x - _ic2;
            double v1 = _a1 * _ic1 + _a2 * v3;
            double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
            _ic1 = 2 * v1 - _ic1;
            _ic2 = 2 * v2 - _ic2;
            Low = v2;
            Band = v1;
            High = x - _k * v1 - v2;
        }
    }

    /// <summary>
    /// A bank of square waves at inharmonic frequencies: the metallic core of hi-hats and cymbals.
    /// </summary>
    public struct MetalBank
    {
        readonly double[] _inc;
        readonly double[] _phase;

        public MetalBank(double[] freqs)
        {
            _inc = new double[freqs.Length];
            _phase = new double[freqs.Length];
            for (int i = 0; i < freqs.Length; i++)
            {
                _inc[i] = freqs[i] / Rate;
                _phase[i] = (i * 0.618034) % 1.0;
            }
        }

        public double Next()
        {
            double sum = 0;
            for (int i = 0; i < _inc.Length; i++)
            {
                _phase[i] += _inc[i];
                if (_phase[i] >= 1) _phase[i] -= 1;
                sum += _phase[i] < 0.5 ? 1 : -1;
            }
            return sum / _inc.Length;
        }
    }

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
