namespace Tapjam.Assets;

/// <summary>A one-pole high-pass: the input less its one-pole low-pass, gentle and cheap.</summary>
sealed class HighPass(int rate, double cutoff)
{
    readonly float _c = (float)Math.Min(1, 2 * Math.PI * cutoff / rate);
    float _lp;

    public float Next(float x) { _lp += _c * (x - _lp); return x - _lp; }
}
