using Tapjam.Platform.Pulse;

namespace Tapjam.Platform.Tests.Audio;

/// <summary>The writer's decision at each wake-up, from the server's figures alone (48 kHz, 128-frame blocks).</summary>
public class PulseWriterPolicyTests
{
    const int Rate = 48000, Step = 128;

    /// <summary>A primed stream that has written one block a wake-up for a while, the server taking as much.</summary>
    static PulseWriterPolicy Steady(int buffer, int held, int queued)
    {
        var p = new PulseWriterPolicy(Step, Rate, buffer);
        p.Decide(buffer, -1, 0);                                           // primes
        for (int i = 0; i < 8; i++) p.Decide(buffer - held, queued, 0);
        return p;
    }

    [Fact]
    public void A_new_stream_is_filled_to_the_level_kept()
    {
        var p = new PulseWriterPolicy(Step, Rate, 384);
        // Two blocks and 2.7 ms: 384 frames, three blocks.
        Assert.Equal(384, p.Target);
        Assert.Equal((3, 1.0), p.Decide(384, -1, 0));
    }

    [Theory]
    // buffer, frames held of ours (buffer - writable), latency figure, silent seconds -> blocks
    [InlineData(384, 256, 384, 0.0, 1)]    // on its level: one block a wake-up
    [InlineData(384, 0, 384, 0.0, 2)]      // the server holds none of ours: dry, whatever the (stale) latency says
    [InlineData(1792, 0, 1280, 0.0, 2)]    // a large buffer on an idle sink that ran dry: writes on (it used to wait for ever)
    [InlineData(384, 256, 40, 0.0, 2)]     // the queue ran out: one more
    [InlineData(1792, 1536, 1600, 0.0, 0)] // a block over with plenty held: skip one
    [InlineData(384, 256, 384, 2.0, 0)]    // the server has not reported for 2 s: stopped, nothing piles up
    public void Each_wake_up_writes_what_keeps_the_queue_on_its_level(int buffer, int held, int queued, double silent, int blocks)
    {
        var p = Steady(buffer, held, Math.Min(queued, 384));
        Assert.Equal(blocks, p.Decide(buffer - held, queued, silent).Blocks);
    }

    [Fact]
    public void Before_the_first_timing_report_it_writes_as_the_server_asks()
    {
        var p = new PulseWriterPolicy(Step, Rate, 768);
        p.Decide(768, -1, 0);
        Assert.Equal(1, p.Decide(768 - 384 + Step, -1, 0).Blocks);   // room for a block
        Assert.Equal(0, p.Decide(64, -1, 0).Blocks);                 // none: it waits for the server to ask
    }

    [Fact]
    public void The_pace_follows_the_sink_only_outside_half_a_block_of_the_level()
    {
        var p = Steady(768, 512, 512);
        int level = p.Target;
        Assert.Equal((1, 1.0), p.Decide(768 - 512, level + 60, 0));
        Assert.True(p.Decide(768 - 512, level + 100, 0).Pace > 1);   // too much queued: wake a little later
        Assert.True(p.Decide(768 - 512, level - 100, 0).Pace < 1);
    }

    [Fact]
    public void A_server_that_takes_a_whole_quantum_at_once_is_kept_a_quantum_and_more_ahead()
    {
        // A PipeWire graph with a 512-frame quantum: every fourth wake-up it takes 512 frames of ours at once.
        var p = new PulseWriterPolicy(Step, Rate, 1536);
        p.Decide(1536, -1, 0);
        int held = 384, doubles = 0;
        for (int wake = 0; wake < 400; wake++)
        {
            if (wake % 4 == 0) held = Math.Max(0, held - 512);
            var (blocks, _) = p.Decide(1536 - held, held + 256, 0);   // the latency figure counts the graph's own delay too
            if (blocks == 2) doubles++;
            held = Math.Min(1536, held + blocks * Step);
            if (wake > 200) Assert.True(held >= Step, $"wake-up {wake}: {held} frames left for the next take of 512");
        }
        Assert.True(p.Period >= 512, $"period {p.Period}");
        Assert.True(p.Target >= 512 + Step, $"target {p.Target}");
    }
}
