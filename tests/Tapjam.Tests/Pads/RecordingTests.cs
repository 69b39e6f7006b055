/*
 * Drives the drum screen's microphone takes through a scripted microphone and a hosted scene, then
 * checks what a user and the disk would see. A test usually builds a FakeMicrophone, starts a
 * DrumHost around it, enters record mode, taps a pad and feeds sound with RunRecording, which also
 * moves the take's time on. The take is then ended by a tap, a button, the time limit or a lost
 * device. Results are read from the hint text, log, saved "soundState", WAV files and pad clips.
 * Record mode has to come before the pad tap, and saved state has to be set before the scene
 * loads.
 */
using Tapjam.Pads;
using Tapjam.Platform.Audio;
using Tapjam.Platform.UI;
using Tapjam.Tests.Drum;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.Pads;

/// <summary>
/// A take on pad n shows up in two places: a WAV file named "s" plus n in TakesFolder, and a "mic"
/// entry under key n in "soundState". Tests check both, since an entry whose file is missing leaves
/// the pad on its built-in sound.
/// </summary>
public class RecordingTests
{
    /// <summary>
    /// Reads the fill of the pad's progress circle, where 0 is empty and 1 would be the full six
    /// seconds.
    /// </summary>
    static float Ring(DrumHost d, int pad) => d.Find("SampleButton" + pad).FindChild("ProgressCircle")!.Get<Image>()!.FillAmount;

    /// <summary>
    /// The query is lazy, so the alphas are read when the assertion enumerates them; call it again
    /// after a state change rather than keeping a list.
    /// </summary>
    static IEnumerable<float> Marks(DrumHost d, int pad) => d.Find("SampleButton" + pad).GetAllInChildren<FadeGroup>().Select(g => g.Alpha);

    /// <summary>
    /// Builds one member without the outer braces, so it can be searched for inside a larger state
    /// or wrapped to make one. For 2 it gives "2":{"name":"s2","type":"mic","src":"s2"}.
    /// </summary>
    static string MicEntry(int c) => $"\"{c}\":{{\"name\":\"s{c}\",\"type\":\"mic\",\"src\":\"s{c}\"}}";

    /// <summary>
    /// Follows one take from the press to the time limit, with no second tap to end it.
    /// </summary>
    [Fact]
    public void A_take_runs_six_seconds_with_its_ring_and_is_kept()
    {
        // A device rate above 44100 makes the capped rate visible in the opened rate and in the
        // saved file.
        var mic = new FakeMicrophone { NativeRate = 48000 };
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        Assert.Equal("In Record Mode: tap a square to start and stop recording from mic", d.HintOf("FtueSampleField"));
        Assert.Equal(1f, d.AlphaOf("SampleRecordBg"));
        Assert.Equal(0f, d.AlphaOf("SamplePlayBg"));

        var at = d.Host.CenterOf("SampleButton2");
        // The finger stays down while the start is checked, which shows that the press begins the
        // take, not the release.
        long id = d.Host.TouchDown(at);
        d.Host.Step();
        Assert.True(d.Bank.inRecord);
        Assert.Contains("starting to record channel 2 ...", d.Log);
        Assert.Equal("Recording: tap the square to stop recording this sound", d.HintOf("FtueSampleField"));
        Assert.All(Marks(d, 2), a => Assert.Equal(0.7f, a));
        Assert.Equal(44100, mic.OpenedRate);
        d.Host.TouchUp(id, at);

        // Half of the six seconds should fill the ring to about 0.5. The next 3.1 s bring the
        // total to 6.1 s, just past the limit, so the take ends by itself.
        d.RunRecording(mic, 3.0);
        Assert.InRange(Ring(d, 2), 0.45f, 0.55f);
        d.RunRecording(mic, 3.1);
        Assert.False(d.Bank.inRecord);
        Assert.False(d.Engine.Audio.Microphone.IsRecording);
        Assert.True(mic.IsOpen);   // still listening for the next take in record mode
        Assert.Equal(0f, Ring(d, 2));
        Assert.All(Marks(d, 2), a => Assert.Equal(0f, a));
        Assert.Equal(-1, d.Bank.channelInRecord);
        Assert.Contains(MicEntry(2), d.Pref("soundState"));
        // Nothing records any more, so the hint no longer says it does.
        Assert.Equal("Done: switch to Play Mode to hear your new sound", d.HintOf("FtueSampleField"));

        // The file is decoded afresh, so these checks cover what was written to disk and not the
        // clip in memory. Five to six seconds at 44100 is 220500 to 264600 frames.
        var bytes = File.ReadAllBytes(Path.Combine(d.TakesFolder, "s2.wav"));
        var clip = WavDecoder.Decode(bytes, "s2", out _)!;
        Assert.Equal(44100, clip.Rate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Frames, 44100 * 5, 44100 * 6);
        // The pad plays the capture clip itself until the next start.
        Assert.Equal("Microphone", d.Bank.soundSources[2].Clip!.Name);
    }

    /// <summary>
    /// Guards the end of the capture buffer: sound beyond its six seconds must be dropped, not
    /// wrapped round to the start.
    /// </summary>
    [Fact]
    public void A_take_that_runs_out_on_a_long_frame_keeps_its_beginning()
    {
        var mic = new FakeMicrophone { NativeRate = 44100 };
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        d.Bank.PointerDown(1);
        // 59 frames of 0.1 s leave room for only 0.1 s more. The 0.3 s frame that follows would
        // overflow by 0.2 s, and its lower level of 0.2 marks any sample it puts in the wrong
        // place.
        d.RunRecording(mic, 5.9, level: 0.5f, dt: 0.1);
        Assert.True(d.Bank.inRecord);
        // One long frame brings more sound than the six seconds hold, and passes the take's end.
        d.RunRecording(mic, 0.3, level: 0.2f, dt: 0.3);
        Assert.False(d.Bank.inRecord);
        var take = WavDecoder.Decode(File.ReadAllBytes(Path.Combine(d.TakesFolder, "s1.wav")), "s1", out _)!;
        Assert.InRange(take.Frames, 44100 * 6 - 2000, 44100 * 6);
        // 4410 frames are 0.1 s. Had the 0.2 s overflow wrapped, this whole stretch would peak
        // near 0.2 and miss the range around 0.5.
        var start = new float[4410];
        take.GetData(start);
        // The first tenth of a second is the take's own beginning, not the last frame's sound written over it.
        Assert.InRange(start.Max(MathF.Abs), 0.45f, 0.51f);
    }

    [Fact]
    public void The_ring_shows_0_23_until_the_first_frame_step()
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        // Pressing through the bank, with no host step after it, lets the ring be read before a
        // frame has updated it.
        d.Bank.PointerDown(6);
        Assert.Equal(0.23f, Ring(d, 6));
        d.Host.Step();
        // The first step replaces the starting 0.23 with the elapsed share. A limit of 0.01 allows
        // 0.06 s of the six seconds.
        Assert.InRange(Ring(d, 6), 0f, 0.01f);
    }

    /// <summary>
    /// The tap on pad 5 is used up by ending pad 2's take, so the checks look for pad 2's file and
    /// for no trace of a start on pad 5.
    /// </summary>
    [Fact]
    public void A_tap_on_another_pad_ends_the_take_and_does_not_start_one()
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton2");
        d.RunRecording(mic, 1.0);
        d.Tap("SampleButton5");
        Assert.False(d.Bank.inRecord);
        Assert.Equal("Done: switch to Play Mode to hear your new sound", d.HintOf("FtueSampleField"));
        Assert.True(File.Exists(Path.Combine(d.TakesFolder, "s2.wav")));
        Assert.False(File.Exists(Path.Combine(d.TakesFolder, "s5.wav")));
        Assert.DoesNotContain("starting to record channel 5 ...", d.Log);
    }

    // However a take ends (a second tap at once, a tap later, a take that cannot be written (which says so), a lost
    // device), the hint stops saying "Recording", and says why when the take was not kept.
    [Theory]
    [InlineData("second tap at once", "Too short to keep: the pad keeps its sound")]
    [InlineData("tap after a second", "Done: switch to Play Mode to hear your new sound")]
    [InlineData("unwritable folder", "The recording could not be saved: the file could not be written")]
    [InlineData("device lost at once", "Too short to keep: the pad keeps its sound")]
    public void Whenever_a_take_ends_the_hint_stops_saying_it_records(string how, string hint)
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        if (how == "unwritable folder")
        {
            // A plain file put at the folder's path makes writes below it fail.
            if (Directory.Exists(d.TakesFolder)) Directory.Delete(d.TakesFolder, true);
            File.WriteAllText(d.TakesFolder, "in the way");
        }
        try
        {
            d.Tap("ButtonSampleRecord");
            d.Tap("SampleButton2");
            Assert.Equal("Recording: tap the square to stop recording this sound", d.HintOf("FtueSampleField"));
            // 0.15 s is under the shortest length that is kept and 1.0 s is over it, so the short
            // cases reach the "Too short" hint while the others get as far as saving.
            d.RunRecording(mic, how == "second tap at once" || how == "device lost at once" ? 0.15 : 1.0);
            if (how == "device lost at once")
            {
                // No tap ends this take; stepping the host is what lets the loss be noticed.
                mic.Lost = true;
                d.Host.Step();
                d.Host.Step();
            }
            else d.Tap("SampleButton5");
            Assert.False(d.Bank.inRecord);
            Assert.Equal(hint, d.HintOf("FtueSampleField"));
            // The ending tap lands on pad 5, so this also shows that it did not begin a new take
            // there.
            Assert.DoesNotContain("starting to record channel 5 ...", d.Log);
        }
        finally { if (File.Exists(d.TakesFolder)) File.Delete(d.TakesFolder); }
    }

    /// <summary>
    /// The device list is emptied before the host is built, because the connection is already
    /// judged by the time Start returns.
    /// </summary>
    [Fact]
    public void Without_a_microphone_every_record_tap_logs_shows_a_hint_and_changes_nothing()
    {
        var none = new FakeMicrophone();
        none.DeviceList.Clear();
        using var d = new DrumHost(device: none).Start();
        Assert.Single(d.Log, "Microphone not connected!");
        Assert.False(d.Bank.micConnected);
        var before = d.Pref("soundState");
        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton1");
        d.Tap("SampleButton1");
        // Two pad taps give exactly two lines, so pressing the record button adds none of its own.
        Assert.Equal(2, d.Log.Count(l => l == "Error: no mic!"));
        Assert.False(d.Bank.inRecord);
        Assert.Equal(before, d.Pref("soundState"));
        // The person tapping sees why nothing happens.
        Assert.Equal("No microphone found", d.HintOf("FtueSampleField"));
        Assert.Equal("drums/1222", d.Bank.soundSources[1].Clip!.Name);
    }

    /// <summary>
    /// The expected rate is the smaller of the device's rate and 44100, except that a reported 0
    /// gives 44100. So 48000 becomes 44100, while 8000 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 44100)]
    [InlineData(48000, 44100)]
    [InlineData(44100, 44100)]
    [InlineData(22050, 22050)]
    [InlineData(8000, 8000)]
    public void The_capture_rate_is_the_device_rate_up_to_44100(int native, int rate)
    {
        var mic = new FakeMicrophone { NativeRate = native };
        using var d = new DrumHost(mic: mic).Start();
        Assert.Equal(rate, d.Bank.maxFreq);
        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton0");
        Assert.Equal(rate, mic.OpenedRate);
        // The pad's clip has its full six seconds from the start of the take: 48000 frames at
        // 8000, 264600 at 44100.
        Assert.Equal(rate * 6, d.Bank.soundSources[0].Clip!.Frames);
    }

    /// <summary>
    /// Leaving by a header button must finish the take as a pad tap does, with both the entry and
    /// the file stored.
    /// </summary>
    [Theory]
    [InlineData("ButtonSamplePlay")]
    [InlineData("ButtonSampleRecord")]
    [InlineData("ButtonSample")]
    [InlineData("ButtonMix")]
    public void Every_header_button_ends_and_keeps_a_running_take(string button)
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton4");
        d.RunRecording(mic, 0.5);
        d.Tap(button);
        Assert.False(d.Bank.inRecord);
        Assert.Contains(MicEntry(4), d.Pref("soundState"));
        Assert.True(File.Exists(Path.Combine(d.TakesFolder, "s4.wav")));
        // Pressing the record button while already in record mode ends the take but does not
        // switch the mode off.
        if (button == "ButtonSampleRecord") Assert.True(d.Bank.editMode);
        if (button == "ButtonSamplePlay")
        {
            Assert.False(d.Bank.editMode);
            // In play mode the pad now plays the take.
            d.Tap("SampleButton4");
            Assert.Equal("Microphone", d.Bank.soundSources[4].Clip!.Name);
            Assert.True(d.Bank.soundSources[4].IsPlaying);
        }
    }

    /// <summary>
    /// Reset needs two taps, and the take is still running between them. Its file is therefore
    /// written at the second tap, even though the reset then removes the entry that would load it.
    /// </summary>
    [Fact]
    public void Reset_during_a_take_saves_it_and_then_replaces_it()
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton3");
        d.RunRecording(mic, 0.5);
        // The first tap only asks: the take goes on. The second ends the take, keeps it, then resets.
        d.Tap("ButtonReset");
        Assert.True(d.Bank.inRecord);
        Assert.Equal("Tap Reset again to replace your recordings", d.HintOf("FtueSampleField"));
        d.RunRecording(mic, 0.5);
        d.Tap("ButtonReset");
        Assert.False(d.Bank.inRecord);
        Assert.True(File.Exists(Path.Combine(d.TakesFolder, "s3.wav")));
        Assert.DoesNotContain("\"mic\"", d.Pref("soundState"));
    }

    /// <summary>
    /// Going back has to end the take and close the microphone before the scene is gone.
    /// </summary>
    [Fact]
    public void Leaving_the_drum_screen_during_a_take_keeps_it_and_the_next_visit_loads_it()
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton6");
        d.RunRecording(mic, 1.0);
        d.Tap("BackButton");
        d.Host.Step();
        Assert.False(mic.IsOpen);
        Assert.Contains(MicEntry(6), d.Pref("soundState"));
        Assert.True(File.Exists(Path.Combine(d.TakesFolder, "s6.wav")));

        d.Host.LoadScene(2);
        d.StepUntilLoaded();
        Assert.Contains("Set sample 6 from mic recording", d.Log);
        // The clip is now named after its file, "s6", where a fresh take is called "Microphone";
        // that shows the sound came from disk.
        Assert.Equal("s6", d.Bank.soundSources[6].Clip!.Name);
    }

    /// <summary>
    /// Two hosts share one data folder in turn. The first is disposed before the second is built,
    /// so nothing but the stored state and file can carry the take across.
    /// </summary>
    [Fact]
    public void A_take_restored_after_a_restart_comes_back_through_its_file_url()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-take-" + Guid.NewGuid().ToString("N"));
        try
        {
            var mic = new FakeMicrophone();
            using (var d = new DrumHost(dir, mic: mic).Start())
            {
                d.Tap("ButtonSampleRecord");
                d.Tap("SampleButton3");
                d.RunRecording(mic, 0.8, level: 0.4f);
                d.Tap("SampleButton3");
            }
            using (var d = new DrumHost(dir))
            {
                d.Host.LoadScene(2);
                // Loading runs over later frames, so the pad has its built-in sound until the load
                // completes.
                Assert.Equal("drums/1003", d.Bank.soundSources[3].Clip!.Name);
                d.StepUntilLoaded();
                var lines = d.Log.ToList();
                int ok = lines.IndexOf("Loaded from url: OK");
                Assert.True(ok >= 0);
                // The pad must be set directly after its load succeeds, with no other log line in
                // between.
                Assert.Equal("Set sample 3 from mic recording", lines[ok + 1]);
                var clip = d.Bank.soundSources[3].Clip!;
                Assert.Equal("s3", clip.Name);
                Assert.Same(clip, d.Bank.soundClips[3]);
                d.Host.Step();
                Assert.True(d.Find("SampleButton3").FindChild("MicLabel")!.Get<TextElement>()!.Enabled);
                // 0.8 s at 44100 is 35280 frames; the range allows about 30870 to 37485.
                Assert.InRange(clip.Frames, 44100 * 0.7, 44100 * 0.85);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Covers a race: a saved take is still loading when the pad gets a new sound, from a running
    /// take, a finished take or a reset. The late file must not replace the newer sound.
    /// </summary>
    [Theory]
    [InlineData("take running", "Microphone")]
    [InlineData("take kept", "Microphone")]
    [InlineData("reset", "drums/1003")]
    public void A_restored_take_that_loads_after_the_pad_has_changed_leaves_the_new_sound(string change, string clipAfter)
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic);
        Directory.CreateDirectory(d.TakesFolder);
        // The stored take is only 300 frames long, so its length alone tells it from the new
        // recording later on.
        AudioHelper.Save(d.TakesFolder, "s3", DrumHost.FixtureClip("old", 0.75f, 300));
        d.SetPref("soundState", "{" + MicEntry(3) + "}");
        d.Host.LoadScene(2);
        // No frame has run yet, so the load of s3.wav has not ended.
        d.Bank.editMode = true;
        if (change == "reset") d.Bank.ResetSamples();
        else d.Bank.PointerDown(3);
        if (change == "take kept")
        {
            d.RunRecording(mic, 0.5, level: 0.4f); // long enough to be kept, and something was heard
            d.Bank.PointerDown(3);
        }
        // Sound keeps arriving while the load finishes, so a running take goes on growing. The
        // limit of 1200 frames, 20 s at 60 a second, turns a load that never ends into a failed
        // assertion instead of a hang.
        for (int frame = 0; d.Engine.Routines.Count > 0 && frame < 1200; frame++) { d.RunRecording(mic, 1 / 60.0, level: 0.4f); Loads.Settle(); }
        d.RunRecording(mic, 0.3, level: 0.4f);

        Assert.Contains("Loaded from url: OK", d.Log);
        Assert.Equal(clipAfter, d.Bank.soundSources[3].Clip!.Name);
        Assert.DoesNotContain("Set sample 3 from mic recording", d.Log);
        Assert.Contains("Sample 3 changed while its recording loaded; it keeps its new sound", d.Log);
        if (change == "take running")
        {
            // The take goes on into the pad and is the one kept, not the file that loaded meanwhile.
            Assert.True(d.Bank.inRecord);
            // This second press ends the take that is still running, which writes its file over
            // the old s3.wav.
            d.Bank.PointerDown(3);
            var kept = WavDecoder.Decode(File.ReadAllBytes(Path.Combine(d.TakesFolder, "s3.wav")), "s3", out _)!;
            Assert.True(kept.Frames > 1000, $"the file holds {kept.Frames} frames, the old take's 300 or fewer");
        }
        if (change == "reset") Assert.DoesNotContain("\"mic\"", d.Pref("soundState"));
    }

    /// <summary>
    /// The state names a take whose file does not exist. The pad must fall back to its built-in
    /// sound, and the logged error must name the file.
    /// </summary>
    [Fact]
    public void A_deleted_take_file_logs_the_load_error_and_keeps_the_built_in_sound()
    {
        using var d = new DrumHost();
        d.SetPref("soundState", "{" + MicEntry(3) + "}");
        d.Start();
        d.StepUntilLoaded();
        Assert.Contains(d.Log, l => l.StartsWith("Loaded from url: error: ", StringComparison.Ordinal) && l.Contains("s3.wav"));
        Assert.Equal("drums/1003", d.Bank.soundSources[3].Clip!.Name);
        // The pad plays its built-in sound, so it does not say it holds the user's recording.
        Assert.False(d.Find("SampleButton3").FindChild("MicLabel")!.Get<TextElement>()!.Enabled);
    }

    /// <summary>
    /// Silence is judged however the take ends, so one test covers a pad tap, the time limit and
    /// two header buttons. The pad starts with a restored take, which gives the test a clip, an
    /// entry and a file that could be lost.
    /// </summary>
    [Theory]
    [InlineData("a pad tap")]
    [InlineData("the time running out")]
    [InlineData("the play mode button")]
    [InlineData("the Sample tab")]
    public void A_take_in_which_nothing_was_heard_keeps_the_pads_sound_and_entry_and_writes_nothing(string ending)
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic);
        // Pad 1 holds an earlier take: the silent one must not replace it, nor its file.
        Directory.CreateDirectory(d.TakesFolder);
        AudioHelper.Save(d.TakesFolder, "s1", DrumHost.FixtureClip("old", 0.75f, 300));
        var fileBefore = File.ReadAllBytes(Path.Combine(d.TakesFolder, "s1.wav"));
        d.SetPref("soundState", "{" + MicEntry(1) + "}");
        d.Start();
        d.StepUntilLoaded();
        var soundBefore = d.Bank.soundSources[1].Clip;
        Assert.Equal("s1", soundBefore!.Name);
        var stateBefore = d.Pref("soundState");

        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton1");
        Assert.True(d.Bank.inRecord);
        // 6.2 s passes the six-second limit, so no tap is needed; the other endings stop a take of
        // 0.5 s.
        if (ending == "the time running out") d.RunRecording(mic, 6.2, level: 0f);
        else
        {
            d.RunRecording(mic, 0.5, level: 0f);
            d.Tap(ending switch { "a pad tap" => "SampleButton1", "the play mode button" => "ButtonSamplePlay", _ => "ButtonSample" });
        }

        Assert.False(d.Bank.inRecord);
        // Compares the reference, not the name: the pad must get back the very clip it held before
        // the take.
        Assert.Same(soundBefore, d.Bank.soundSources[1].Clip);
        Assert.Equal(stateBefore, d.Pref("soundState"));
        Assert.Equal(fileBefore, File.ReadAllBytes(Path.Combine(d.TakesFolder, "s1.wav")));
        Assert.Equal("Nothing was heard: the pad keeps its sound", d.HintOf("FtueSampleField"));
        Assert.All(Marks(d, 1), a => Assert.Equal(0f, a));
    }

    [Fact]
    public void A_silent_take_on_a_pad_with_its_built_in_sound_leaves_no_file_behind()
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton4");
        d.RunRecording(mic, 0.4, level: 0f);
        d.Tap("SampleButton4");
        Assert.False(File.Exists(Path.Combine(d.TakesFolder, "s4.wav")));
        Assert.DoesNotContain("\"mic\"", d.Pref("soundState"));
        Assert.Equal("drums/1307", d.Bank.soundSources[4].Clip!.Name);
        // Nothing is left of the take, so the pad plays its own sound again.
        d.Tap("ButtonSamplePlay");
        var probe = new AudioProbe(d.Host);
        d.Tap("SampleButton4");
        d.Host.Run(0.05);
        // The level of the first onset is compared with the channel's normal level, so a pad left
        // muted or at another volume after the discarded take would fail.
        Assert.Equal(DrumHost.ChannelLevel(4), probe.Onsets()[0].level, 4);
    }

    /// <summary>
    /// A failed save must not leave the bank stuck: recording, ring and marks are all cleared, one
    /// log line names the take, and the stored state stays as it was.
    /// </summary>
    [Fact]
    public void A_take_that_cannot_be_written_still_ends_and_stores_no_entry()
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        // The data folder's place is taken by a file: nothing can be written there.
        if (Directory.Exists(d.TakesFolder)) Directory.Delete(d.TakesFolder, true);
        File.WriteAllText(d.TakesFolder, "in the way");
        try
        {
            var before = d.Pref("soundState");
            d.Tap("ButtonSampleRecord");
            d.Tap("SampleButton0");
            d.RunRecording(mic, 0.5);
            d.Tap("SampleButton0");
            Assert.False(d.Bank.inRecord);
            Assert.False(d.Engine.Audio.Microphone.IsRecording);
            Assert.Equal(0f, Ring(d, 0));
            Assert.All(Marks(d, 0), a => Assert.Equal(0f, a));
            Assert.Single(d.Log, l => l.StartsWith("Take s0 could not be saved: ", StringComparison.Ordinal));
            Assert.Equal(before, d.Pref("soundState"));
        }
        finally { File.Delete(d.TakesFolder); }
    }

    /// <summary>
    /// The first value is raw JSON, quotes included, placed straight into the state; the second is
    /// a piece of the reason expected in the log. The percent cases hide the same characters:
    /// "%2E%2E%2Fs3" reads as "../s3" once unescaped. The last two are not strings at all.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { "\"../../etc/passwd\"", "folder separator" },
        { "\"a/b\"", "folder separator" },
        { "\"a\\\\b\"", "folder separator" },
        { "\"..\"", "\"..\"" },
        { "\"x..y\"", "\"..\"" },
        { "\"\"", "empty" },
        { "\"s\\u0001\"", "control character" },
        { "\"s\\n3\"", "control character" },
        { "\"\\ud800\"", "not valid text" },
        { "\"%2E%2E%2Fs3\"", "folder separator once its URL escapes are read" },
        { "\"a%5Cb\"", "folder separator once its URL escapes are read" },
        { "\"x%2E%2Ey\"", "\"..\" once its URL escapes are read" },
        { "\"s%003\"", "control character once its URL escapes are read" },
        { "7", "no file name" },
        { "null", "no file name" },
    };

    [Theory, MemberData(nameof(BadSources))]
    public void A_mic_src_that_is_not_a_plain_file_name_is_refused(string src, string reason)
    {
        using var d = new DrumHost();
        d.SetPref("soundState", "{\"2\":{\"name\":\"s2\",\"type\":\"mic\",\"src\":" + src + "}}");
        d.Start();
        d.StepUntilLoaded();
        var line = Assert.Single(d.Log, l => l.StartsWith("Loaded from url: error: ", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        // A source holding a line break must not split the log entry in two.
        Assert.DoesNotContain('\n', line);
        Assert.Equal("drums/1012", d.Bank.soundSources[2].Clip!.Name);
        Assert.DoesNotContain("Loaded from url: OK", d.Log);
    }

    /// <summary>
    /// The target file really exists one folder up, so following "%2E%2E%2Foutside" as "../outside"
    /// would find something to load. The refusal therefore cannot be put down to a missing file.
    /// </summary>
    [Fact]
    public void A_mic_src_with_url_escapes_cannot_load_a_file_outside_the_data_folder()
    {
        using var d = new DrumHost();
        Directory.CreateDirectory(d.TakesFolder);
        var outside = Path.Combine(Path.GetDirectoryName(d.TakesFolder)!, "outside.wav");
        AudioHelper.Save(Path.GetDirectoryName(d.TakesFolder)!, "outside", DrumHost.FixtureClip("x", 0.5f, 100));
        Assert.True(File.Exists(outside));
        d.SetPref("soundState", "{\"2\":{\"name\":\"s2\",\"type\":\"mic\",\"src\":\"%2E%2E%2Foutside\"}}");
        d.Start();
        d.StepUntilLoaded();
        Assert.DoesNotContain("Set sample 2 from mic recording", d.Log);
        Assert.Equal("drums/1012", d.Bank.soundSources[2].Clip!.Name);
        Assert.Single(d.Log, l => l.StartsWith("Loaded from url: error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart to the refused names: spaces and a percent sign that begins no escape, as in
    /// "100% me", are ordinary parts of a file name and must reach the right file.
    /// </summary>
    [Theory]
    [InlineData("my take 1")]
    [InlineData("100% me")]
    public void A_plain_take_name_of_another_file_in_the_folder_loads(string name)
    {
        using var d = new DrumHost();
        Directory.CreateDirectory(d.TakesFolder);
        AudioHelper.Save(d.TakesFolder, name, DrumHost.FixtureClip("x", 0.5f, 100));
        d.SetPref("soundState", "{\"2\":{\"name\":\"s2\",\"type\":\"mic\",\"src\":\"" + name + "\"}}");
        d.Start();
        d.StepUntilLoaded();
        Assert.Contains("Set sample 2 from mic recording", d.Log);
    }

    /// <summary>
    /// One second is kept although the device is lost, while 0.1 s and 0.2 s are dropped. The last
    /// case ends with a press, so its log line does not mention the microphone.
    /// </summary>
    [Theory]
    [InlineData(1.0, true, "Take s2 was cut short: the microphone was lost after 1.00 s; the take keeps what was captured")]
    [InlineData(0.1, true, "Take s2 was not kept: only 0.10 s was captured before the microphone was lost; the pad keeps its previous sound")]
    [InlineData(0.2, false, "Take s2 was not kept: only 0.20 s was captured; the pad keeps its previous sound")]
    public void A_take_cut_off_by_a_lost_device_keeps_what_was_captured_unless_it_is_too_short(double seconds, bool lost, string line)
    {
        var mic = new FakeMicrophone { NativeRate = 44100 };
        using var d = new DrumHost(mic: mic).Start();
        var before = d.Pref("soundState");
        d.Tap("ButtonSampleRecord");
        d.Bank.PointerDown(2);
        // Whole frames of 1/100 s, so the captured length is exact.
        d.RunRecording(mic, seconds, dt: 0.01);
        if (lost) mic.Lost = true;
        else d.Bank.PointerDown(2);
        // Stepped without feeding more sound, so the captured length stays exactly what the log
        // line states.
        d.Host.Step(0.01);
        d.Host.Step(0.01);

        Assert.False(d.Bank.inRecord);
        Assert.Single(d.Log, line);
        var file = Path.Combine(d.TakesFolder, "s2.wav");
        // The bound is the code's own constant, so the expected branch follows it if it changes;
        // the seconds and log lines in the cases above would still need adjusting.
        if (seconds >= SampleManager.ShortestTakeSeconds)
        {
            var take = WavDecoder.Decode(File.ReadAllBytes(file), "s2", out _)!;
            Assert.InRange(take.Frames, 44100 * seconds - 50, 44100 * seconds);
            Assert.Contains(MicEntry(2), d.Pref("soundState"));
            Assert.Equal(take.Frames, d.Bank.soundSources[2].Clip!.Frames);   // the pad plays what was kept, no silent tail
        }
        else
        {
            Assert.False(File.Exists(file));
            Assert.Equal(before, d.Pref("soundState"));
            Assert.Equal("drums/1012", d.Bank.soundSources[2].Clip!.Name);
        }
    }

    /// <summary>
    /// Sound at 0.9 is fed before the press, part of it already read by a step and part still
    /// waiting. The ramp stays below 0.5, so either part would stand out if it leaked into the
    /// take.
    /// </summary>
    [Fact]
    public void In_record_mode_the_microphone_listens_and_a_take_holds_exactly_what_came_after_the_tap()
    {
        var mic = new FakeMicrophone { NativeRate = 44100 };
        using var d = new DrumHost(mic: mic).Start();
        Assert.False(mic.IsOpen);
        d.Tap("ButtonSampleRecord");
        d.Host.Step();
        Assert.True(mic.IsOpen);   // opened ahead of the take: a server may be slow to deliver a new stream's first samples
        mic.Feed(Enumerable.Repeat(0.9f, 4410).ToArray());
        d.Host.Step();
        mic.Feed(Enumerable.Repeat(0.9f, 441).ToArray());   // heard before the tap, still waiting to be read

        d.Bank.PointerDown(4);
        // A ramp whose values are their positions: any frame lost, doubled or from before the tap shows.
        var ramp = new float[22050];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = 0.1f + 0.4f * i / ramp.Length;
        // 735 samples are 1/60 s at 44100, and 22050 divides into exactly 30 such blocks, so the
        // slice never runs past the end.
        for (int at = 0; at < ramp.Length; at += 735)
        {
            mic.Feed(ramp.AsSpan(at, 735));
            d.Host.Step();
        }
        d.Bank.PointerDown(4);

        var take = WavDecoder.Decode(File.ReadAllBytes(Path.Combine(d.TakesFolder, "s4.wav")), "s4", out _)!;
        // The exact count shows lost or extra frames. The samples compared below, one in 1001,
        // then show whether the content sits in its place, within 0.001.
        Assert.Equal(ramp.Length, take.Frames);
        var x = new float[take.Frames];
        take.GetData(x);
        for (int i = 0; i < x.Length; i += 1001) Assert.Equal(ramp[i], x[i], 0.001f);

        d.Tap("ButtonSamplePlay");
        d.Host.Step();
        Assert.False(mic.IsOpen);   // out of record mode the microphone is closed
    }
}
