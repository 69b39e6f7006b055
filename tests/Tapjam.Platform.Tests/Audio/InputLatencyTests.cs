using System.Diagnostics;

namespace Tapjam.Platform.Tests.Audio;

/// <summary>Sounds of an input start at a steady delay after it, on the sample that leaves then.</summary>
public sealed class InputLatencyTests
{
    /// <summary>Renders a block (so the output stands somewhere on the wall clock), starts a voice "now"
    /// while an input is handled, and returns the output frame of its first sample.</summary>
    static long FirstFrame(Action<AudioRig, long> handleInput)
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Constant(4800));
        rig.Render(256);
        long stamp = Stopwatch.GetTimestamp();
        handleInput(rig, stamp);
        v.Play();
        rig.Audio.Mixer.EndInput();
        var x = rig.Render(4096);
        return 256 + Signals.FirstAbove(x, 0.01f);
    }

    [Fact]
    public void AStartNowBeginsOnTheSampleThatLeavesTheDelayAfterTheInput()
    {
        long first = FirstFrame((rig, stamp) => rig.Audio.Mixer.BeginInput(stamp, 0.010));
        // 10 ms after the first block's time: frame 480, plus the moments the test itself took.
        Assert.InRange(first, 480, 480 + 48 * 5);
    }

    [Theory]
    [InlineData("no input")]
    [InlineData("a delay already past")]
    [InlineData("an input from long ago")]
    [InlineData("a time from another clock")]
    public void OtherwiseItStartsAtOnceAsBefore(string why)
    {
        long first = FirstFrame((rig, stamp) =>
        {
            switch (why)
            {
                case "a delay already past": rig.Audio.Mixer.BeginInput(stamp, 0.0001); break;
                case "an input from long ago": rig.Audio.BeginInput(stamp - Stopwatch.Frequency); break;
                case "a time from another clock": rig.Audio.BeginInput(stamp + Stopwatch.Frequency); break;
            }
        });
        Assert.Equal(256, first);
    }

    [Fact]
    public void TheDelayCoversTheDevicePeriodAndTheTimeTheInputWaited()
    {
        using var rig = new AudioRig();
        rig.Render(256);
        long waited = Stopwatch.GetTimestamp() - Stopwatch.Frequency * 3 / 1000; // the input came 3 ms ago
        rig.Audio.BeginInput(waited);
        rig.Audio.EndInput();
        double period = rig.Audio.Output.BlockFrames / (double)rig.Rate;
        Assert.InRange(rig.Audio.InputLatency, period + 0.003, period + 0.010);
    }
}
