namespace Tapjam.Assets;

/// <summary>
/// Deterministic white noise from a xorshift generator: the same seed gives the same sequence on every start.
/// One generator, two readings of its state in -1..1: <see cref="Next"/> takes all 32 bits as a signed
/// number (the drums and the piano's instruments), <see cref="NextTop24"/> the top 24 bits, exact in a
/// float (the songs). Each sound was tuned with its own reading, so both stay.
/// </summary>
sealed class Noise(uint seed)
{
    uint _s = seed == 0 ? 0x9E3779B9u : seed;

    uint Step()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    public float Next() => (int)Step() / 2147483648f;

    public float NextTop24() => (Step() >> 8) * (2f / (1 << 24)) - 1f;

    /// <summary><see cref="NextTop24"/> moved to 0..1.</summary>
    public double NextUnitTop24() => (NextTop24() + 1) * 0.5;
}
