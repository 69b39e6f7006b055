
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
