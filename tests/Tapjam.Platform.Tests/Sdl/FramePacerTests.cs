using Tapjam.Platform.Hosting;

namespace Tapjam.Platform.Tests.Sdl;

public sealed class FramePacerTests
{
    const double P = 1 / 60.0;

    [Fact]
    public void WithoutVsyncFramesFollowAnAbsoluteScheduleAtTheDisplayRate()
    {
        var p = new FramePacer(P);
        p.Start(1.0);
        for (int i = 1; i <= 600; i++)
        {
            // Drawing takes a varying but short time; the schedule does not drift with it.
            p.Done(p.NextDraw + 0.001 * (i % 3), presented: i % 2 == 0);
            Assert.Equal(1.0 + i * P, p.NextDraw, 9);
        }
        Assert.Equal(0, p.Missed);
    }

    [Fact]
    public void AVsyncPresentLocksTheScheduleToTheBlankAndStartsDrawingABudgetBeforeIt()
    {
        var p = new FramePacer(P);
        p.Start(0);
        double blank = 0.0123; // the display's blank, unknown to the pacer
        p.Done(blank, presented: true);
        for (int i = 0; i < 120; i++)
        {
            blank += P;
            Assert.InRange(blank - p.NextDraw, FramePacer.MinBudget - 1e-9, p.MaxBudget);
            p.Done(blank, presented: true); // the present waits for the blank
        }
        Assert.Equal(0, p.Missed);
    }

    [Fact]
    public void AMissedBlankGivesTheFrameMoreTimeAndAStallStartsAgainFromNow()
    {
        var p = new FramePacer(P);
        p.Start(0);
        double before = p.Budget;
        p.Done(p.NextDraw + p.Budget + P, presented: true); // returned a whole blank late
        Assert.Equal(1, p.Missed);
        Assert.True(p.Budget > before);

        p.Done(10.0, presented: false); // a ten-second stall
        Assert.InRange(p.NextDraw, 10.0, 10.0 + P);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    public void ANonsenseRateFallsBackToSixtyHertz(double period) => Assert.Equal(P, new FramePacer(period).Period, 12);
}
