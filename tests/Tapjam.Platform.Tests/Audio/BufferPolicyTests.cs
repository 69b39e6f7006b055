
namespace Tapjam.Platform.Tests.Audio;

/// <summary>The buffer size that follows the machine: one step up per heard dropout, one step down after a steady minute.</summary>
public class BufferPolicyTests
{
    [Fact]
    public void A_heard_dropout_grows_one_step_and_its_echo_within_the_settling_time_does_not()
    {
        var p = new BufferPolicy(128, pinned: false, now: 0);
        Assert.Equal(256, p.OnDropout(10));
        p.Changed(256, 10.1);
        Assert.Equal(0, p.OnDropout(11));           // the same event, or the new stream settling
        Assert.Equal(512, p.OnDropout(20));         // a later one: one more step, never two
        p.Changed(512, 20.1);
        Assert.Equal(512, p.Current);
    }

    [Theory]
    [InlineData(128, 0, 256)]       // a device that gives what is asked: the next step
    [InlineData(128, 256, 512)]     // it gave a whole 256-frame quantum for 128: more than that
    [InlineData(128, 768, 1024)]    // it gave 768: the first step above it
    [InlineData(1024, 768, 2048)]
    [InlineData(128, 4096, 0)]      // it holds the largest step already: nothing larger to ask for
    public void A_dropout_asks_for_more_than_the_device_already_holds(int asked, int holding, int larger)
    {
        var p = new BufferPolicy(asked, pinned: false, now: 0);
        Assert.Equal(larger, p.OnDropout(10, holding));
    }

    [Fact]
    public void A_steady_minute_shrinks_a_step_down_to_the_smallest_size_that_held()
    {
        var p = new BufferPolicy(512, pinned: false, now: 0);
        Assert.Equal(0, p.OnSteady(59));
        Assert.Equal(256, p.OnSteady(60));
        p.Changed(256, 60);
        Assert.Equal(128, p.OnSteady(120));
        p.Changed(128, 120);
        Assert.Equal(0, p.OnSteady(1000));          // the smallest size
    }

    [Fact]
    public void A_size_that_dropped_out_is_tried_again_only_after_a_growing_pause()
    {
        var p = new BufferPolicy(128, pinned: false, now: 0);
        Assert.Equal(256, p.OnDropout(5));          // 128 failed once
        p.Changed(256, 5);
        Assert.Equal(0, p.OnSteady(100));           // a steady minute, but 128 failed 95 s ago
        Assert.Equal(128, p.OnSteady(5 + BufferPolicy.FirstCooldownSeconds));
        p.Changed(128, 306);
        Assert.Equal(256, p.OnDropout(310));        // 128 failed again: twice the pause now
        p.Changed(256, 310);
        Assert.Equal(0, p.OnSteady(310 + BufferPolicy.FirstCooldownSeconds));
        Assert.Equal(128, p.OnSteady(310 + 2 * BufferPolicy.FirstCooldownSeconds));
    }

    [Fact]
    public void A_dropout_starts_the_steady_minute_again()
    {
        var p = new BufferPolicy(1024, pinned: false, now: 0);
        Assert.Equal(2048, p.OnDropout(50));        // heard: grows
        Assert.Equal(0, p.OnSteady(100));           // 50 s since the dropout
    }

    [Theory]
    [InlineData(128, true, 128)]
    [InlineData(100, true, 100)]     // a pinned size is kept as given
    [InlineData(100, false, 128)]    // else the step at or above it
    [InlineData(9000, false, 4096)]
    public void A_pinned_size_never_moves_and_others_start_on_a_step(int start, bool pinned, int current)
    {
        var p = new BufferPolicy(start, pinned, now: 0);
        Assert.Equal(current, p.Current);
        if (pinned)
        {
            Assert.Equal(0, p.OnDropout(10));
            Assert.Equal(0, p.OnSteady(1000));
        }
    }

    [Fact]
    public void The_largest_size_grows_no_further()
    {
        var p = new BufferPolicy(4096, pinned: false, now: 0);
        Assert.Equal(0, p.OnDropout(10));
    }
}
