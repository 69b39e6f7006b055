
namespace Tapjam.Platform.Tests.Audio;

/// <summary>Block times fed by hand: a device that asks on a schedule, and ones that ask in bursts or late.</summary>
public class DeviceTimingTests
{
    const int Rate = 48000;
    const int Block = 256;
    const double Period = Block / (double)Rate;
    const double Margin = 0.0015;
    /// <summary>The wall clock's time when the audio clock was at 0, on the steady schedule.</summary>
    const double Zero = 100;

    /// <summary>
    /// 200 blocks; block k is asked for at Zero + k periods plus <paramref name="late"/>(k), and the press comes
    /// 2 ms after the last one was asked for.
    /// </summary>
    static (DeviceTiming timing, double press) Feed(Func<int, double> late)
    {
        var timing = new DeviceTiming(Rate);
        double wall = 0;
        for (int k = 0; k < 200; k++)
        {
            wall = Zero + k * Period + late(k);
            timing.NoteBlock(k * (long)Block, Block, wall);
        }
        return (timing, wall + 0.002);
    }

    [Fact]
    public void On_a_steady_device_a_press_sounds_one_block_and_the_margin_after_it_happened()
    {
        // Wake-ups late by up to 0.3 ms, as a thread on a timer is.
        var (timing, press) = Feed(k => (k * 7 % 10) * 0.00003);
        Assert.True(timing.Steady);
        double at = timing.ClockFor(press, Margin);
        // On the audio clock, the press happened at press - Zero; its sound follows by exactly a block and the margin.
        Assert.Equal(press - Zero + Period + Margin, at, 9);
        // The block that holds it is asked for after the margin has passed, so a press handled within it is in time.
        double blockAskedAt = Zero + Math.Floor(at * Rate / Block) * Period;
        Assert.True(blockAskedAt >= press + Margin - 1e-9);
    }

    public static TheoryData<string> Unsteady => new() { "bursts", "late half the time", "unknown press time", "too few blocks" };

    [Theory]
    [MemberData(nameof(Unsteady))]
    public void Without_a_steady_schedule_or_a_press_time_nothing_is_placed(string what)
    {
        DeviceTiming timing;
        double press;
        switch (what)
        {
            case "bursts":
                // Four blocks asked for at once every four periods, as SDL's PulseAudio driver does.
                (timing, press) = Feed(k => -(k % 4) * Period);
                break;
            case "late half the time":
                (timing, press) = Feed(k => k % 2 == 0 ? 0 : 0.004);
                break;
            case "unknown press time":
                (timing, _) = Feed(_ => 0);
                press = double.NaN;
                break;
            default:
                timing = new DeviceTiming(Rate);
                for (int k = 0; k < 10; k++) timing.NoteBlock(k * (long)Block, Block, Zero + k * Period);
                press = Zero + 10 * Period;
                break;
        }
        Assert.True(double.IsNaN(timing.ClockFor(press, Margin)), what);
    }

    [Theory]
    [InlineData(110, false)]   // 10 blocks after the stall: the old schedule is forgotten, the new one not yet known
    [InlineData(200, true)]    // 100 blocks after: the new schedule
    public void After_a_stall_sounds_start_at_once_until_the_new_schedule_is_known(int blocks, bool placed)
    {
        // The device stalls for 2 s after block 100 (a sink that stopped taking audio): the audio clock falls
        // 2 s behind the wall clock.
        var timing = new DeviceTiming(Rate);
        double wall = 0;
        for (int k = 0; k < blocks; k++)
        {
            wall = Zero + k * Period + (k < 100 ? 0 : 2.0);
            timing.NoteBlock(k * (long)Block, Block, wall);
        }
        double press = wall + 0.002;
        double at = timing.ClockFor(press, Margin);
        if (placed) Assert.Equal(press - Zero - 2.0 + Period + Margin, at, 9);
        else Assert.True(double.IsNaN(at), $"placed at {at} by the schedule from before the stall");
    }
}
