namespace Tapjam.Assets;

/// <summary>
/// A bank of square waves at inharmonic frequencies: the metallic core of hi-hats and cymbals.
/// </summary>
struct MetalBank
{
    readonly double[] _inc;
    readonly double[] _phase;

    public MetalBank(double[] freqs)
    {
        _inc = new double[freqs.Length];
        _phase = new double[freqs.Length];
        for (int i = 0; i < freqs.Length; i++)
        {
            _inc[i] = freqs[i] / Synth.Rate;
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
