namespace Tapjam.Sequencer;

/// <summary>
/// Where the steps of the pattern fall in time: a step lasts 30 / tempo seconds (half a beat). Live play
/// and the rendered export both take their step times from here, so they cannot drift apart.
/// </summary>
public static class StepTimes
{
    /// <summary>Length of one step in seconds at <paramref name="bpm"/>.</summary>
    public static double Duration(int bpm) => 30.0 / bpm;

    /// <summary>The sample frame on which step <paramref name="step"/> (0 = the first) begins:
    /// round(step × 30 / bpm × rate), computed in whole numbers so it is exact for any length.</summary>
    public static long Frame(long step, int bpm, int rate)
    {
        if (bpm <= 0) throw new ArgumentOutOfRangeException(nameof(bpm));
        long numerator = step * 30L * rate;
        return (2 * numerator + bpm) / (2L * bpm);
    }
}
