/*
 * Drives MicInput with stand-alone capture devices and checks its text, its Voice and the sound
 * that reaches the output. Monitor puts voice, text and MicInput on one object; a test then feeds
 * samples to the device and steps the host, which lets the component react. The text stays on
 * waiting until 0.1 s has been captured, after which the voice loops over the capture clip. A
 * device that is missing, refuses or gets lost leads to the "No microphone found" text instead.
 */
using Tapjam.Platform.Audio;
using Tapjam.Platform.UI;
using Tapjam.Visual;
using static Tapjam.Tests.Visual.VisualFixture;

namespace Tapjam.Tests.Visual;

public class MicInputTests
{
    sealed class Rig
    {
        public Platform.Hosting.HeadlessHost Host = null!;
        public TextElement Text = null!;
        public Voice Voice = null!;
        public MicInput Mic = null!;
    }

    /// <summary>
    /// Host runs the callback before it returns, so the rig's fields are filled when the test gets
    /// it. The test owns rig.Host and disposes it.
    /// </summary>
    static Rig Monitor(IMicrophoneDevice mic)
    {
        var rig = new Rig();
        rig.Host = Host(s =>
        {
            var o = s.CreateObject("Monitor");
            rig.Voice = o.Add<Voice>();
            rig.Text = o.Add<TextElement>();
            rig.Mic = o.Add<MicInput>();
            rig.Mic.text = rig.Text;
        }, mic: mic);
        return rig;
    }

    [Fact]
    public void With_no_capture_device_it_says_so_and_plays_nothing()
    {
        var rig = Monitor(new NoMicrophone());
        using var owner = rig.Host;
        rig.Host.Steps(5);
        Assert.Equal("No microphone found", rig.Text.Text);
        Assert.False(rig.Voice.IsPlaying);
        Assert.DoesNotContain("Microphone activated", rig.Host.Log.Lines);
    }

    [Fact]
    public void A_refused_capture_is_reported_as_no_microphone()
    {
        var rig = Monitor(new FakeMicrophone { Refuse = true });
        using var owner = rig.Host;
        rig.Host.Step();
        Assert.Equal("No microphone found", rig.Text.Text);
        Assert.False(rig.Voice.IsPlaying);
    }

    [Fact]
    public void A_slow_device_keeps_it_waiting_without_holding_up_the_frames_then_it_plays_the_capture()
    {
        var fake = new FakeMicrophone();
        var rig = Monitor(fake);
        using var owner = rig.Host;
        // Only the difference counts, so the test does not depend on how many frames loading has
        // already used.
        long before = rig.Host.Engine.Time.FrameCount;
        // Nothing has been fed yet: 120 frames must pass with the component still waiting, which a
        // blocking wait for the first sample would prevent.
        rig.Host.Steps(120);
        Assert.Equal(before + 120, rig.Host.Engine.Time.FrameCount);
        Assert.Equal("Waiting for microphone...", rig.Text.Text);
        Assert.False(rig.Voice.IsPlaying);

        // The first samples are not enough: the voice waits for the monitor's lead (0.1 s), so that it
        // never runs into the part of the capture not yet written.
        fake.Feed(new float[441]);
        // 441 samples are 0.01 s at 44100 Hz, a tenth of the lead.
        rig.Host.Steps(2);
        Assert.Equal("Waiting for microphone...", rig.Text.Text);
        Assert.False(rig.Voice.IsPlaying);
        // 441 + 3969 = 4410 samples, exactly 0.1 s, so this also pins the boundary: reaching the
        // lead is enough.
        fake.Feed(new float[4410 - 441]);
        rig.Host.Steps(2);
        Assert.Equal("Hearing microphone", rig.Text.Text);
        Assert.Contains("Microphone activated", rig.Host.Log.Lines);
        Assert.True(rig.Voice.IsPlaying);
        Assert.True(rig.Voice.Loop);
        var clip = rig.Voice.Clip!;
        // The voice must play the very clip being captured into, not a copy, or later samples
        // would not be heard.
        Assert.Same(rig.Host.Engine.Audio.Microphone.CaptureClip, clip);
        // 100 seconds at 44100 Hz, which is 4,410,000 frames.
        Assert.Equal((100 * 44100, 44100), (clip.Frames, clip.Rate));
        Assert.Equal(44100, fake.OpenedRate);
    }

    [Fact]
    public void What_the_microphone_hears_comes_out_of_the_speaker()
    {
        var fake = new FakeMicrophone();
        var rig = Monitor(fake);
        using var owner = rig.Host;
        // 44100 / 60 = 735 samples, the capture of one frame at 60 frames a second. The sine
        // restarts with each block, which does no harm as only loudness is checked.
        var frame = Enumerable.Range(0, 44100 / 60).Select(i => 0.5f * MathF.Sin(i * 0.3f)).ToArray();
        // Six blocks make 4410 samples, just the lead; the seventh leaves one block to spare.
        for (int i = 0; i < 7; i++) fake.Feed(frame); // the capture runs the monitor's lead ahead of the playback
        rig.Host.Steps(2);
        Assert.Equal("Hearing microphone", rig.Text.Text);
        rig.Host.RecordAudio = true;
        // Feeding one block per step keeps the capture moving along with the playback.
        for (int i = 0; i < 30; i++) { fake.Feed(frame); rig.Host.Step(); }
        Assert.True(rig.Host.Recorded.Max(MathF.Abs) > 0.2f, $"max {rig.Host.Recorded.Max(MathF.Abs)} n {rig.Host.Recorded.Count} pos {rig.Host.Engine.Audio.Microphone.GetPosition()} t {rig.Voice.Time} playing {rig.Voice.IsPlaying}");
    }

    [Fact]
    public void A_microphone_that_starts_loud_is_faded_in_not_switched_on()
    {
        var fake = new FakeMicrophone();
        var rig = Monitor(fake);
        using var owner = rig.Host;
        var level = Enumerable.Repeat(0.5f, 44100 / 60).ToArray();   // a steady offset: a step when switched on
        for (int i = 0; i < 7; i++) fake.Feed(level);
        // Recording has to be on before the first step, because the start of the sound is what
        // this test measures.
        rig.Host.RecordAudio = true;
        for (int i = 0; i < 10; i++) { fake.Feed(level); rig.Host.Step(); }
        Assert.Equal("Hearing microphone", rig.Text.Text);
        // The recording is interleaved stereo, so even indexes hold the left channel.
        var left = rig.Host.Recorded.Where((_, i) => i % 2 == 0).ToArray();
        int first = Array.FindIndex(left, v => v != 0);
        Assert.True(first >= 0, "the monitor was not heard");
        float step = 0;
        // Starting at the first audible sample includes the jump from the silence before it;
        // Math.Max keeps i - 1 from going below zero. Switched on without a fade, the 0.5 offset
        // would give a step of 0.5.
        for (int i = Math.Max(1, first); i < left.Length; i++) step = MathF.Max(step, MathF.Abs(left[i] - left[i - 1]));
        Assert.True(step < 0.05f, $"the monitor starts with a step of {step}");
        // At the host's 48000 Hz, 48 * 10 samples are 10 ms. The fade must be over by then, with
        // the following millisecond level at 0.5.
        Assert.True(left.Skip(first + 48 * 10).Take(48).All(v => MathF.Abs(v - 0.5f) < 0.01f), "the level after the fade");
    }

    [Fact]
    public void A_device_lost_while_waiting_ends_the_wait_and_leaving_the_scene_ends_the_capture()
    {
        var fake = new FakeMicrophone();
        var rig = Monitor(fake);
        using var owner = rig.Host;
        rig.Host.Step();
        // One step has already run, so the device vanishes during the wait rather than before the
        // capture opens.
        fake.Lost = true;
        rig.Host.Steps(2);
        Assert.Equal("No microphone found", rig.Text.Text);

        var again = Monitor(new FakeMicrophone());
        using var owner2 = again.Host;
        again.Host.Step();
        Assert.True(again.Host.Engine.Audio.Microphone.IsRecording);
        again.Mic.Object.Destroy();
        // No step comes between destroying the object and this check, so the capture has to end
        // within the destruction itself.
        Assert.False(again.Host.Engine.Audio.Microphone.IsRecording);
    }
}
