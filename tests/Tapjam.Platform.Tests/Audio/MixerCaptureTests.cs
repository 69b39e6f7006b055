using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests.Audio;

/// <summary>The mixer's second tap for recordings, its buses, its stand-alone voices and the start that waits for the fade.</summary>
public class MixerCaptureTests
{
    sealed class Collect(int capacity) : IOutputTap
    {
        public readonly float[] Data = new float[capacity];
        public int Count;
        public void Write(ReadOnlySpan<float> block)
        {
            int n = Math.Min(block.Length, Data.Length - Count);
            block[..n].CopyTo(Data.AsSpan(Count));
            Count += n;
        }
    }

    [Theory]
    [InlineData(1, 0.25f)]   // the bus alone: only the voice on it
    [InlineData(0, 0.75f)]   // bus 0: everything played
    public void A_capture_hears_its_bus_or_everything(int bus, float expected)
    {
        using var rig = new AudioRig();
        var onBus = rig.NewVoice(Signals.Constant(4800, 0.25f));
        onBus.Bus = 1;
        var other = rig.NewVoice(Signals.Constant(4800, 0.5f));
        onBus.Play();
        other.Play();
        var tap = new Collect(1024);
        rig.Audio.Mixer.SetCapture(tap, bus);
        var heard = rig.Render(512);
        Assert.Equal(0.75f, heard[100], 4);          // the output is the whole mix either way
        Assert.Equal(1024, tap.Count);
        Assert.Equal(expected, tap.Data[200], 4);
        Assert.Equal(expected, tap.Data[201], 4);
        rig.Audio.Mixer.SetCapture(null, 0);
        rig.Render(256);
        Assert.Equal(1024, tap.Count);
    }

    [Fact]
    public void A_loud_bus_is_captured_through_the_same_limiting_as_the_output_not_clipped()
    {
        using var rig = new AudioRig();
        for (int i = 0; i < 3; i++)
        {
            var v = rig.NewVoice(Signals.Sine(220 * (i + 1), 1, amp: 0.6f));
            v.Bus = 1;
            v.Play();
        }
        var tap = new Collect(2 * 4096);
        rig.Audio.Mixer.SetCapture(tap, 1);
        var stereo = new float[2 * 4096];
        rig.Audio.RenderManual(4096, stereo);
        // Only the bus sounds, so the capture is the output itself: limited to under full scale the same way.
        Assert.Equal(stereo, tap.Data);
        Assert.True(stereo.Max(Math.Abs) < 1f);
        Assert.True(stereo.Max(Math.Abs) > 0.9f);
    }

    [Fact]
    public void Capturing_a_bus_allocates_nothing()
    {
        using var rig = new AudioRig();
        for (int i = 0; i < 16; i++)
        {
            var v = rig.NewVoice(Signals.Sine(220 + 10 * i, 2));
            v.Bus = i % 2;
            v.Play();
        }
        var tap = new Collect(0);
        rig.Audio.Mixer.SetCapture(tap, 1);
        var block = new float[512];
        rig.Audio.Mixer.Render(block);
        Assert.Equal(0, SteadyAllocations.Of(() => rig.Audio.Mixer.Render(block)));
    }

    [Fact]
    public void A_start_after_fade_lets_the_old_run_ring_until_just_before_the_new_one()
    {
        var log = new DebugLog(null, toStderr: false);
        var mixer = new Mixer(48000, log);
        var v = mixer.CreateVoice();
        v.Clip = Signals.Constant(48000, 0.5f);
        v.PlayScheduledAfterFade(0);
        var out1 = new float[2 * 4096];
        mixer.Render(out1.AsSpan(0, 512));
        v.PlayScheduledAfterFade(3000 / 48000.0);
        for (int at = 256; at < 4096; at += 256) mixer.Render(out1.AsSpan(2 * at, 512));
        Assert.Equal(0.5f, out1[2 * 2700]);            // still at full level 300 frames before
        Assert.Equal(0f, out1[2 * 2999]);              // silent on the frame before the new start
        Assert.Equal(0.5f, out1[2 * 3000]);            // the new run from its own first sample
        for (int i = 2800; i < 2999; i++) Assert.True(out1[2 * i + 2] <= out1[2 * i], $"the fade rises at {i}");
    }

    [Fact]
    public void The_ordinary_restart_still_fades_the_old_run_under_the_new_one()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Constant(48000, 0.25f));
        v.Play();
        rig.Render(512);
        v.PlayScheduled(rig.Audio.Clock + 1000 / 48000.0);
        var x = rig.Render(2048);
        Assert.Equal(0.25f, x[999], 4);
        Assert.True(x[1000] > 0.25f, "the old run fades out under the new one");
    }
}
