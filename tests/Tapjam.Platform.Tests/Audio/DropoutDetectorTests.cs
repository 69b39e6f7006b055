
namespace Tapjam.Platform.Tests.Audio;

/// <summary>Times are in frames (48000 ticks a second at 48 kHz), so a gap reads as the audio it must cover.</summary>
public class DropoutDetectorTests
{
    const int Rate = 48000;

    static DropoutDetector Steady(int buffer, out long now)
    {
        var d = new DropoutDetector(Rate, Rate, steadySeconds: 0.5);
        d.Reset(buffer);
        // Half a second of 32-frame callbacks at the device's pace: steady, nothing dropped.
        now = 1;
        for (int i = 0; i < Rate / 2 / 32 + 1; i++, now += 32) d.OnCallback(now, 32);
        now -= 32;   // the time of the last callback
        return d;
    }

    [Fact]
    public void Callbacks_at_the_device_pace_drop_nothing()
    {
        var d = Steady(96, out long now);
        for (int i = 0; i < 10 * Rate / 32; i++) Assert.False(d.OnCallback(now += 32, 32));
        Assert.Equal(0, d.Dropouts);
        Assert.True(d.Steady);
    }

    [Theory]
    // The device holds its full buffer of 96 frames after a burst; a gap is heard once it outlasts that by over 1 ms (48 frames).
    [InlineData(96, 130, false)]
    [InlineData(96, 144, false)]
    [InlineData(96, 150, true)]
    [InlineData(96, 960, true)]
    [InlineData(768, 800, false)]
    [InlineData(768, 960, true)]
    public void A_gap_longer_than_the_audio_held_is_a_dropout(int buffer, int gap, bool dropout)
    {
        var d = Steady(buffer, out long now);
        d.OnCallback(now += 32, buffer);   // the device takes a whole buffer at once: it is full
        now += gap;
        Assert.Equal(dropout, d.OnCallback(now, 32));
        Assert.Equal(dropout ? 1 : 0, d.Dropouts);
    }

    [Fact]
    public void A_stream_that_is_slow_to_start_is_not_counted_until_it_plays_steadily()
    {
        var d = new DropoutDetector(Rate, Rate, steadySeconds: 0.5);
        d.Reset(96);
        d.OnCallback(1, 32);
        d.OnCallback(1 + 2 * Rate, 32);   // an idle server's first callbacks come seconds apart
        Assert.Equal(0, d.Dropouts);
        Assert.False(d.Steady);
        Assert.Equal(0, d.TakeLongestGap());
    }

    [Fact]
    public void The_longest_gap_is_reported_once_and_a_reset_starts_over()
    {
        var d = Steady(96, out long now);
        d.OnCallback(now += 500, 32);
        d.OnCallback(now += 200, 32);
        Assert.Equal(500, d.TakeLongestGap());
        Assert.Equal(0, d.TakeLongestGap());
        Assert.Equal(2, d.Dropouts);
        d.Reset(192);
        Assert.Equal(0, d.Dropouts);
        Assert.Equal(0, d.Delivered);
    }
}

public class DropoutDetectorBurstTests
{
    [Fact]
    public void Requests_that_come_back_to_back_are_one_and_their_sum_is_held()
    {
        // A PipeWire graph with a 1024-frame quantum asks a 128-frame stream for eight blocks at once, then
        // waits a whole quantum: that wait is no dropout.
        var d = new DropoutDetector(48000, 48000, steadySeconds: 0.1);
        d.Reset(128);
        long now = 1;
        for (int q = 0; q < 20; q++, now += 1024)
            for (int b = 0; b < 8; b++) d.OnCallback(now + b, 128);
        Assert.True(d.Steady);
        Assert.Equal(0, d.Dropouts);
        // A wait of two quanta is one.
        for (int b = 0; b < 8; b++) d.OnCallback(now + 1024 + b, 128);
        Assert.Equal(1, d.Dropouts);
    }
}

public class DropoutDetectorPeriodTests
{
    const int Rate = 48000;

    [Theory]
    // A graph at 1024 frames asking a 512-frame device once a quantum (the wake-ups a little early or late).
    [InlineData(512, 1024, 1, 1020)]
    // Asked in two back-to-back callbacks of 256: still one request a quantum (timed from the last piece).
    [InlineData(512, 1024, 2, 1019)]
    // A 256-frame device on a 2048-frame graph.
    [InlineData(256, 2048, 1, 2044)]
    public void A_device_that_asks_less_than_its_period_every_time_shows_the_period(int buffer, int period, int pieces, int shown)
    {
        var d = new DropoutDetector(Rate, Rate, steadySeconds: 0.1);
        d.Reset(buffer);
        long now = 1;
        for (int q = 0; q < 40; q++, now += period + (q % 2 == 0 ? -4 : 4))
            for (int b = 0; b < pieces; b++) d.OnCallback(now + b, buffer / pieces);
        Assert.Equal(shown, d.LongerPeriod);
    }

    [Fact]
    public void Late_callbacks_now_and_then_are_dropouts_but_show_no_period()
    {
        var d = new DropoutDetector(Rate, Rate, steadySeconds: 0.1);
        d.Reset(512);
        long now = 1;
        for (int q = 0; q < 400; q++)
        {
            // Every fourth request comes a whole buffer late: a busy machine, not a longer period.
            now += q % 4 == 3 ? 1100 : 512;
            d.OnCallback(now, 512);
        }
        Assert.True(d.Dropouts > 50);
        Assert.Equal(0, d.LongerPeriod);
        d.Reset(512);
        Assert.Equal(0, d.LongerPeriod);
    }
}
