
/*
 * Checks microphone capture into a clip, using a fake device in place of real hardware. Samples
 * are fed or generated in the fake, and a call to the rig's Frame brings them into the clip and
 * moves the recording position, so each check on captured audio comes after a frame. The remaining
 * tests cover the reported rates and the cases where capture cannot start or is cut off.
 */
namespace Tapjam.Platform.Tests.Audio;

public class MicrophoneTests
{
    [Fact]
    public void Capture_fills_a_looping_clip_and_wraps_to_its_start()
    {
        var fake = new FakeMicrophone();
        using var rig = new AudioRig(mic: fake);
        var mic = rig.Audio.Microphone;
        var clip = mic.Start(true, 1, 8000);
        Assert.NotNull(clip);
        // One second at 8000 Hz gives 8000 frames, the length at which the position wraps.
        Assert.Equal(8000, clip!.Frames);
        Assert.Equal(8000, clip.Rate);
        Assert.Equal(8000, fake.OpenedRate);
        Assert.True(mic.IsRecording);

        fake.Feed(Enumerable.Repeat(0.5f, 6000).ToArray());
        rig.Frame();
        Assert.Equal(6000, mic.GetPosition());
        fake.Feed(Enumerable.Repeat(-0.25f, 3000).ToArray());
        rig.Frame();
        Assert.Equal(1000, mic.GetPosition());   // 9000 captured into 8000: wrapped
        var x = new float[8000];
        clip.GetData(x);
        // The second feed fills frames 6000 to 7999 and then 0 to 999, so 500 and 7000 hold new
        // samples while 3000 keeps the first feed's.
        Assert.Equal(-0.25f, x[500]);
        Assert.Equal(0.5f, x[3000]);
        Assert.Equal(-0.25f, x[7000]);

        mic.End();
        Assert.False(mic.IsRecording);
        Assert.False(fake.IsOpen);
        Assert.Equal(0, mic.GetPosition());
    }

    [Fact]
    public void A_generated_tone_arrives_once_per_frame()
    {
        var fake = new FakeMicrophone { Generator = rate => Enumerable.Repeat(0.1f, rate / 100).ToArray() };
        using var rig = new AudioRig(mic: fake);
        var mic = rig.Audio.Microphone;
        mic.Start(true, 1, 48000);
        rig.Frame();
        rig.Frame();
        // The generator returns 48000 / 100 = 480 samples a call, so two frames make 960.
        Assert.Equal(960, mic.GetPosition());
    }

    [Theory]
    [InlineData(48000, 48000, 48000)]
    [InlineData(0, 0, 0)]
    public void Device_caps_report_the_native_rate_as_both_ends(int native, int min, int max)
    {
        using var rig = new AudioRig(mic: new FakeMicrophone { NativeRate = native });
        Assert.Equal((min, max), rig.Audio.Microphone.GetDeviceCaps());
    }

    [Fact]
    public void A_refused_permission_logs_one_line_and_records_nothing()
    {
        using var rig = new AudioRig(mic: new FakeMicrophone { Refuse = true });
        Assert.Null(rig.Audio.Microphone.Start(true, 6, 44100));
        Assert.False(rig.Audio.Microphone.IsRecording);
        Assert.Single(rig.Host.Log.Lines, l => l == "Microphone: capture could not start: permission to record was refused");
    }

    [Fact]
    public void A_device_that_disappears_ends_the_capture_with_one_log_line()
    {
        var fake = new FakeMicrophone();
        using var rig = new AudioRig(mic: fake);
        var mic = rig.Audio.Microphone;
        var clip = mic.Start(true, 2, 44100);
        fake.Feed(new float[1000]);
        rig.Frame();
        fake.Lost = true;
        rig.Frame();
        // A second frame after the loss shows that the log line is not repeated.
        rig.Frame();
        Assert.False(mic.IsRecording);
        Assert.Single(rig.Host.Log.Lines, l => l.StartsWith("Microphone: the capture device was lost", StringComparison.Ordinal));
        // Two seconds at 44100 Hz: the clip keeps its full length although only 1000 samples were
        // fed.
        Assert.Equal(88200, clip!.Frames);   // what was captured stays in the clip
    }

    [Fact]
    public void No_device_lists_nothing_and_cannot_start()
    {
        using var rig = new AudioRig(mic: new FakeMicrophone());
        ((FakeMicrophone)rig.Audio.Microphone.Device).DeviceList.Clear();
        // The list is emptied after the rig is built, so a list remembered from construction would
        // not do here.
        Assert.Empty(rig.Audio.Microphone.Devices);
        Assert.Null(rig.Audio.Microphone.Start(false, 1, 44100));
    }
}
