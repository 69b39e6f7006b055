namespace Tapjam.Sequencer;

/// <summary>
/// Where a step of the loop sounds. A step lasts 30 / tempo seconds (half a beat). Steps come in pairs
/// (2k, 2k + 1): the even step stays on the straight grid, and swing pushes the odd one to pair start +
/// swing / 100 × 2 × step length. At 50 % every step is straight; at 66 % the odd step falls two thirds
/// into its pair, a triplet feel. Live play and the rendered export both lay their hits out here, so they
/// cannot drift apart.
/// </summary>
public static class StepTiming
{
    public const int SwingStraight = 50;
    public const int SwingMin = 50;
    public const int SwingMax = 75;

    /// <summary>Length of one step in seconds at <paramref name="bpm"/>.</summary>
    public static double Duration(int bpm) => 30.0 / bpm;

    /// <summary>
    /// The sample frame on which step <paramref name="step"/> (0 = the first) begins at <paramref name="bpm"/>
    /// with <paramref name="swingPercent"/> swing: round(time × rate), computed in whole numbers so it is
    /// exact for any length (straight: round(step × 30 / bpm × rate)).
    /// </summary>
    public static long Frame(long step, int bpm, int rate, int swingPercent = SwingStraight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bpm);
        // In fiftieths of a step: the pair's start, then the odd step's share of the pair (swing / 50 steps).
        long fiftieths = (step - (step & 1)) * 50 + ((step & 1) == 0 ? 0 : Math.Clamp(swingPercent, SwingMin, SwingMax));
        long numerator = fiftieths * 30L * rate;
        long denominator = 50L * bpm;
        return (2 * numerator + denominator) / (2 * denominator);
    }

    /// <summary>
    /// The time of step <paramref name="step"/> counted from a loop start at <paramref name="loopStart"/>
    /// (step 0 is the start itself), with steps of <paramref name="stepDur"/> seconds and
    /// <paramref name="swingPercent"/> swing (held to 50..75).
    /// </summary>
    public static double StepTime(double loopStart, long step, double stepDur, int swingPercent)
    {
        long pairStart = step - (step & 1);
        return loopStart + pairStart * stepDur + OffsetInPair(step, stepDur, swingPercent);
    }

    /// <summary>How far step <paramref name="step"/> lies after the start of its pair: 0 for an even step.</summary>
    public static double OffsetInPair(long step, double stepDur, int swingPercent)
    {
        if ((step & 1) == 0) return 0;
        return Math.Clamp(swingPercent, SwingMin, SwingMax) / 100.0 * 2 * stepDur;
    }

    /// <summary>How much later than the straight grid step <paramref name="step"/> sounds.</summary>
    public static double SwingDelay(long step, double stepDur, int swingPercent)
        => (step & 1) == 0 ? 0 : OffsetInPair(step, stepDur, swingPercent) - stepDur;
}
