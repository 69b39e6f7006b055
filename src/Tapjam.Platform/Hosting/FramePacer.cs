namespace Tapjam.Platform.Hosting;

/// <summary>
/// When the next frame is drawn: once per display refresh, starting <see cref="Budget"/> before the
/// moment the picture is due, so that with vertical sync the present waits only briefly for the blank
/// and input keeps being handled until drawing starts. The schedule is absolute (no drift); with vertical
/// sync it follows the blank that the present reports by returning, and after a stall it starts again.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Least time kept for a frame's step, drawing and present.</summary>
    public const double MinBudget = 0.002;
    const double BudgetStep = 0.001, BudgetDecay = 0.00001;

    public FramePacer(double period)
    {
        Period = period > 0 && double.IsFinite(period) ? period : 1 / 60.0;
        MaxBudget = Period * 0.6;
        Budget = Math.Min(0.004, MaxBudget);
    }

    /// <summary>Seconds between two frames: the display's refresh period.</summary>
    public double Period { get; private set; }
    public double MaxBudget { get; private set; }
    /// <summary>How long before the picture is due its drawing starts; grows after a missed blank, shrinks slowly.</summary>
    public double Budget { get; private set; }
    /// <summary>When the next frame's step and drawing start.</summary>
    public double NextDraw { get; private set; }
    /// <summary>Frames whose present returned a whole period or more later than planned.</summary>
    public int Missed { get; private set; }

    public void Start(double now) => NextDraw = now;

    /// <summary>Puts the next frame off by <paramref name="seconds"/>.</summary>
    public void Delay(double seconds) => NextDraw += Math.Max(0, seconds);

    /// <summary>The display's rate changed (the window moved to another screen).</summary>
    public void SetPeriod(double period)
    {
        if (!(period > 0) || !double.IsFinite(period)) return;
        Period = period;
        MaxBudget = period * 0.6;
        Budget = Math.Min(Budget, MaxBudget);
    }

    /// <summary>
    /// The frame due at <see cref="NextDraw"/> is done at <paramref name="now"/> (the present returned, or
    /// nothing needed drawing). A present that returns later than planned has waited for a blank: the next
    /// frame is planned from that blank.
    /// </summary>
    public void Done(double now, bool presented)
    {
        double due = NextDraw + Period;
        if (presented)
        {
            double fromBlank = now + Period - Budget;
            if (fromBlank - due > Period * 0.5)
            {
                // The present missed its blank: keep more time for the next frames.
                Missed++;
                Budget = Math.Min(MaxBudget, Budget + BudgetStep);
                fromBlank = now + Period - Budget;
            }
            else Budget = Math.Max(MinBudget, Budget - BudgetDecay);
            if (fromBlank > due) due = fromBlank;
        }
        // A stall (a dragged window, a long load): start again from now rather than catch up.
        if (due < now) due = now + Period - Budget;
        NextDraw = due;
    }
}
