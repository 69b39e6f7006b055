/*
 * Runs the drum screen headless with a fake microphone whose loss, absence or refusal the tests
 * control. Each test gets its host from DrumScreen, taps buttons by name, then checks the log, the
 * recording state in SampleManager, the take files and the stored soundState. Lines are counted,
 * not just looked for, so a message repeated on every step fails.
 */
using Tapjam.Pads;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Tests.Faults.Support;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Faults;

/// <summary>The microphone going away, refusing, or never being there: one clear line each, and the drum screen goes on.</summary>
public sealed class MicrophoneFaultTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it, and keeps the microphone to change its
    /// behaviour while the screen runs.
    /// </summary>
    static HeadlessHost DrumScreen(FakeMicrophone mic)
    {
        var host = TapjamHeadless.Create(microphone: mic);
        host.LoadScene(2);
        host.Steps(3);
        return host;
    }

    static int Lines(HeadlessHost host, string start) => host.Log.Lines.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void A_microphone_removed_during_a_take_ends_the_take_and_keeps_what_was_captured()
    {
        var mic = new FakeMicrophone { NativeRate = 44100 };
        using var host = DrumScreen(mic);
        host.Tap("ButtonSampleRecord");
        host.Tap("SampleButton4");
        var sm = SampleManager.Instance!;
        Assert.True(sm.inRecord);

        // Half a second of a tone that starts loud, so trimming keeps every captured sample.
        var tone = UnwritablePlacesTests.Tone(22050, 0.5f);
        tone[0] = 0.5f;
        // 30 pieces of 735 samples make the 22050 of the tone; at 44100 Hz each piece is a
        // sixtieth of a second.
        for (int i = 0; i < 30; i++) { mic.Feed(tone.AsSpan(i * 735, 735)); host.Step(); }
        host.Step();
        mic.Lost = true;
        host.Steps(2);

        Assert.Equal(1, Lines(host, "Microphone: the capture device was lost"));
        Assert.False(sm.inRecord);
        Assert.Equal(-1, sm.channelInRecord);
        var take = File.ReadAllBytes(Path.Combine(host.Engine.Paths.PersistentDataFolder, "s4.wav"));
        Assert.Null(TakeFile.Problem(take));
        var clip = WavDecoder.Decode(take, "s4", out _)!;
        Assert.Equal(44100, clip.Rate);
        // Up to two frames may be missing, but there can be no more than were fed.
        Assert.InRange(clip.Frames, 22050 - 2, 22050);
        // All eight pads are stored, with channel 4 alone marked as a microphone take.
        Assert.Equal(StoredText.Sound(8, new HashSet<int> { 4 }), host.Engine.Prefs.GetString("soundState"));

        // The screen goes on: a new take cannot start without the device, and says so once per tap.
        host.Tap("SampleButton5");
        Assert.False(sm.inRecord);
        // Out of record mode the same pad plays its sound, so any non-zero sample shows that the
        // interrupted take is audible.
        host.Tap("ButtonSamplePlay");
        host.RecordAudio = true;
        host.Tap("SampleButton4");
        host.Run(0.2);
        Assert.Contains(host.Recorded, v => v != 0);
    }

    [Fact]
    public void Without_a_microphone_the_screen_says_so_once_and_each_record_tap_says_no_mic()
    {
        var mic = new FakeMicrophone();
        mic.DeviceList.Clear();
        using var host = DrumScreen(mic);
        Assert.Equal(1, Lines(host, "Microphone not connected!"));
        host.Tap("ButtonSampleRecord");
        host.Tap("SampleButton1");
        // The second tap on the same pad must be a new attempt, not the stop of a running take,
        // hence two lines in the log.
        host.Tap("SampleButton1");
        Assert.Equal(2, Lines(host, "Error: no mic!"));
        Assert.False(SampleManager.Instance!.inRecord);
        Assert.False(File.Exists(Path.Combine(host.Engine.Paths.PersistentDataFolder, "s1.wav")));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void A_microphone_that_refuses_permission_gives_one_line_per_tap_and_no_take()
    {
        var mic = new FakeMicrophone { Refuse = true };
        using var host = DrumScreen(mic);
        host.Tap("ButtonSampleRecord");
        host.Tap("SampleButton6");
        Assert.Equal(1, Lines(host, "Microphone: capture could not start: permission to record was refused"));
        Assert.Equal("The microphone could not start", host.Scene!.Find("FtueSampleField")!.Get<Tapjam.Platform.UI.TextField>()!.Text);
        var sm = SampleManager.Instance!;
        Assert.False(sm.inRecord);
        Assert.Equal(0f, host.Scene!.Find("SampleButton6")!.FindChild("ProgressCircle")!.Get<Tapjam.Platform.UI.Image>()!.FillAmount);
        // Seven seconds give a take begun by mistake time to end and leave a file or a log line.
        host.Run(7);
        Assert.False(File.Exists(Path.Combine(host.Engine.Paths.PersistentDataFolder, "s6.wav")));
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Take s6", StringComparison.Ordinal));
        // The empty set means that no pad was turned into a microphone take.
        Assert.Equal(StoredText.Sound(8, new HashSet<int>()), host.Engine.Prefs.GetString("soundState"));
    }
}
