
/*
 * Checks that a tap throwing inside mixing costs only the blocks it broke: the output is silent
 * there, the clock goes on, and the failure reaches the log only when the main thread runs a
 * frame.
 */
namespace Tapjam.Platform.Tests.Audio;

public class MixingFaultTests
{
    sealed class FailingTap : IOutputTap
    {
        public int Calls;
        public void Write(ReadOnlySpan<float> block)
        {
            if (++Calls <= 2) throw new InvalidOperationException("tap broke");
        }
    }

    [Fact]
    public void A_failure_inside_mixing_silences_that_block_and_is_logged_once_from_the_main_thread()
    {
        using var rig = new AudioRig();
        var tap = new FailingTap();
        rig.Audio.AttachTap(tap);
        rig.NewVoice(Signals.Constant(48000, 0.5f)).Play();
        var x = rig.Render(768);                           // three blocks: two fail
        Assert.True(x.Take(512).All(s => s == 0));
        // Sample 600 lies in the third block (512 to 767), the first whose tap write returned
        // normally.
        Assert.Equal(0.5f, x[600], 4);
        Assert.Equal(768 / 48000.0, rig.Audio.Clock, 9);   // the clock went on through the failed blocks
        Assert.DoesNotContain(rig.Host.Log.Lines, l => l.StartsWith("Audio: mixing failed", StringComparison.Ordinal));
        rig.Frame();
        // A second frame would expose a repeated report.
        rig.Frame();
        Assert.Single(rig.Host.Log.Lines, l => l == "Audio: mixing failed, one block was silenced: tap broke");
    }
}
