/*
 * Filters one sample per Process call; the two integrator states carry over between calls, so each
 * signal needs its own instance, advanced in place.
 */
namespace Tapjam.Assets;

/// <summary>Trapezoidal state-variable filter: low, band and high outputs of one stable 2-pole section.</summary>
struct Svf
{
    readonly double _a1, _a2, _a3, _k;
    double _ic1, _ic2;

    public Svf(double cutoff, double q)
    {
        // Held to 0.49 of the rate (23520 Hz at 48000), since the tangent runs to infinity at half
        // of it.
        double g = Math.Tan(Math.PI * Math.Min(cutoff, Synth.Rate * 0.49) / Synth.Rate);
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
