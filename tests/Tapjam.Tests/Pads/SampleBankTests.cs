/*
 * Checks how the sample bank fills its channels from the stored soundState document, what it
 * writes back, and how a pad sounds in play mode. The restore cases set the document, and any take
 * files, before the scene loads, then compare the clips with the text stored afterwards. That text
 * is compared exactly, so channel order and member order count. Sound cases attach an AudioProbe
 * after the start and look at the onsets in the rendered audio.
 */
using Tapjam.Pads;
using Tapjam.Platform.Audio;
using Tapjam.State;
using Tapjam.Tests.Drum;

namespace Tapjam.Tests.Pads;

public class SampleBankTests
{
    /// <summary>
    /// The values are inserted without JSON escaping, so only pass names that need none.
    /// </summary>
    static string Entry(string name, string type, string src) => $"{{\"name\":\"{name}\",\"type\":\"{type}\",\"src\":\"{src}\"}}";

    /// <summary>
    /// Both ends are included: Defaults(4, 7) gives four entries, joined by commas and without
    /// braces, so that callers can set other entries beside them.
    /// </summary>
    static string Defaults(int from = 0, int to = 7)
        => string.Join(",", Enumerable.Range(from, to - from + 1).Select(i => $"\"{i}\":" + Entry(DrumHost.DrumNames[i], "default", DrumHost.DrumNames[i])));

    [Fact]
    public void First_start_gives_every_channel_its_built_in_sound_and_stores_eight_default_entries()
    {
        using var d = new DrumHost().Start();
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(DrumHost.DrumNames[i], d.Bank.soundSources[i].Clip!.Name);
            Assert.Equal("Sound" + i, d.Bank.soundSources[i].Object.Name);
        }
        Assert.Equal("{" + Defaults() + "}", d.Pref("soundState"));
        // soundClips holds only clips given by AssignClipToChannel or a take load: none at a first start.
        Assert.All(d.Bank.soundClips, Assert.Null);
        Assert.Equal("{\"tempo\":120}", d.Pref("playState"));
        Assert.False(d.HasPref("gridState"));
        Assert.False(d.Bank.editMode);
    }

    /// <summary>
    /// The document names only channel 3. The store that follows must add the other seven around it
    /// in order 0 to 7, not append them after it.
    /// </summary>
    [Fact]
    public void A_lone_mic_entry_loads_its_take_and_the_others_are_filled_in_channel_order()
    {
        using var d = new DrumHost();
        Directory.CreateDirectory(d.TakesFolder);
        AudioHelper.Save(d.TakesFolder, "s3", DrumHost.FixtureClip("x", 0.75f, 300));
        d.SetPref("soundState", "{\"3\":" + Entry("s3", "mic", "s3") + "}");
        d.Host.LoadScene(2);
        // Until the load ends the pad has its built-in sound.
        Assert.Equal("drums/1003", d.Bank.soundSources[3].Clip!.Name);
        d.StepUntilLoaded();
        Assert.Equal("s3", d.Bank.soundSources[3].Clip!.Name);
        Assert.Equal(300, d.Bank.soundSources[3].Clip!.Frames);
        int ok = d.Log.ToList().IndexOf("Loaded from url: OK");
        Assert.True(ok >= 0);
        Assert.Equal("Set sample 3 from mic recording", d.Log[ok + 1]);
        Assert.Equal("{" + Defaults(0, 2) + ",\"3\":" + Entry("s3", "mic", "s3") + "," + Defaults(4, 7) + "}", d.Pref("soundState"));
    }

    /// <summary>
    /// Three outcomes are covered. A "default" entry is rewritten to the channel's own built-in
    /// sound, whatever name it stored. An entry of another shape or type leaves the built-in sound
    /// playing but is kept word for word. A document that is not a JSON object, or does not parse,
    /// counts as empty.
    /// </summary>
    public static TheoryData<string, string, string> StoredSounds => new()
    {
        // stored document, channel 2's clip afterwards, channel 2's entry after the next store
        { "{\"2\":" + Entry("x", "default", "drums/1078") + "}", "drums/1012", Entry("drums/1012", "default", "drums/1012") },
        { "{\"2\":" + Entry("x", "weird", "y") + "}", "drums/1012", Entry("x", "weird", "y") },
        { "{\"2\":{\"type\":5}}", "drums/1012", "{\"type\":5}" },
        { "{\"2\":\"not an entry\"}", "drums/1012", "\"not an entry\"" },
        { "{\"2\":{\"name\":\"s2\",\"type\":\"mic\"}}", "drums/1012", "{\"name\":\"s2\",\"type\":\"mic\"}" },
        { "[1,2,3]", "drums/1012", Entry("drums/1012", "default", "drums/1012") },
        { "{\"2\":", "drums/1012", Entry("drums/1012", "default", "drums/1012") },
        { "garbage", "drums/1012", Entry("drums/1012", "default", "drums/1012") },
    };

    [Theory, MemberData(nameof(StoredSounds))]
    public void Stored_sound_entries_are_read_by_the_rules(string stored, string clip, string entry)
    {
        using var d = new DrumHost();
        d.SetPref("soundState", stored);
        d.Start();
        d.Host.Steps(5);
        Assert.Equal(clip, d.Bank.soundSources[2].Clip!.Name);
        // Setting channel 0 writes the whole document again, which shows whether channel 2's odd
        // entry was remembered or only left untouched on disk.
        d.Bank.SetSlotFromDefault(0); // the next store
        var doc = Json.DeserializeObject(d.Pref("soundState"))!;
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "5", "6", "7" }, doc.Keys);
        Assert.Equal(entry, Json.Serialize(doc["2"]));
    }

    public static TheoryData<string> TrailingEntries => new()
    {
        // Channels after the last "default" one are not stored again during the restore: their entries
        // must already be in the document that channel's store writes.
        "\"7\":" + Entry("s7", "mic", "s7"),
        "\"6\":" + Entry("s6", "mic", "s6") + ",\"7\":" + Entry("x", "other", "y"),
        "\"5\":" + Entry("s5", "mic", "s5") + ",\"6\":" + Entry("s6", "mic", "s6") + ",\"7\":" + Entry("s7", "mic", "s7"),
    };

    /// <summary>
    /// None of the mic files named here exist, so these loads cannot succeed. The entries must
    /// survive all the same, through this start and the next.
    /// </summary>
    [Theory, MemberData(nameof(TrailingEntries))]
    public void Entries_after_the_last_default_channel_survive_the_restore_and_the_next_one(string trailing)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-trail-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each fragment begins with a quote and a one-digit channel, so its second character
            // gives the number: for "5" that is 5, and Defaults(0, 4) fills the channels before
            // it.
            int first = trailing[1] - '0';
            var stored = "{" + Defaults(0, first - 1) + "," + trailing + "}";
            using (var d = new DrumHost(dir))
            {
                d.SetPref("soundState", stored);
                d.Start();
                d.Host.Steps(3);
                Assert.Equal(stored, d.Pref("soundState"));
            }
            // A second start reads what the first one stored: the trailing entries are still there.
            using (var d = new DrumHost(dir))
            {
                d.Start();
                d.Host.Steps(3);
                Assert.Equal(stored, d.Pref("soundState"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Channel 9 lies outside the eight channels and "extra" is no channel, so both are dropped.
    /// Channel 0 is kept, but its made-up name "a" gives way to the built-in one.
    /// </summary>
    [Fact]
    public void Members_other_than_the_channels_vanish_with_the_next_store()
    {
        using var d = new DrumHost();
        d.SetPref("soundState", "{\"extra\":1,\"9\":" + Entry("a", "default", "a") + ",\"0\":" + Entry("a", "default", "a") + "}");
        d.Start();
        Assert.Equal("{" + Defaults() + "}", d.Pref("soundState"));
    }

    [Fact]
    public void Reset_returns_every_pad_to_its_built_in_sound_and_keeps_the_take_files()
    {
        var mic = new FakeMicrophone();
        using var d = new DrumHost(mic: mic).Start();
        d.Tap("ButtonSampleRecord");
        d.Tap("SampleButton1");
        d.RunRecording(mic, 0.5);
        d.Tap("SampleButton1");
        Assert.Contains("\"1\":" + Entry("s1", "mic", "s1"), d.Pref("soundState"));
        // A frame has to run before the badge is read, so that it can reflect the take just kept.
        d.Host.Step();
        var badge = d.Find("SampleButton1").FindChild("MicLabel")!.Get<Tapjam.Platform.UI.TextElement>()!;
        Assert.True(badge.Enabled);
        Assert.False(d.Find("SampleButton2").FindChild("MicLabel")!.Get<Tapjam.Platform.UI.TextElement>()!.Enabled);
        d.Tap("ButtonReset");
        d.Tap("ButtonReset"); // the second tap confirms: a pad holds a take
        Assert.False(badge.Enabled);
        Assert.Equal("{" + Defaults() + "}", d.Pref("soundState"));
        Assert.Equal("drums/1222", d.Bank.soundSources[1].Clip!.Name);
        Assert.True(File.Exists(Path.Combine(d.TakesFolder, "s1.wav")));
        Assert.Equal("All sounds have been reset", d.HintOf("FtueSampleField"));
        Assert.Equal("All sounds have been reset", d.HintOf("FtueMixField"));
    }

    /// <summary>
    /// The channel count is raised to 10 while only eight built-in sounds exist. The grid and the
    /// playback must follow the count, and the stored document must stay at eight entries.
    /// </summary>
    [Fact]
    public void Channels_past_the_built_in_list_get_voices_but_no_clip_and_no_entry()
    {
        using var d = new DrumHost(tweak: s => s.FindFirst<SampleManager>()!.numChannels = 10).Start();
        Assert.Equal(10, d.Bank.soundSources.Length);
        Assert.Null(d.Bank.soundSources[8].Clip);
        Assert.Null(d.Bank.soundSources[9].Clip);
        Assert.Equal("{" + Defaults() + "}", d.Pref("soundState"));
        Assert.Equal(10, d.Grid.nChannels);
        Assert.Equal(10, d.Playback.Channels);
    }

    /// <summary>
    /// The entry describes which sound the channel should have, not whether it could be loaded, so
    /// one start without the asset does not change the stored document.
    /// </summary>
    [Fact]
    public void A_missing_built_in_sound_leaves_the_channel_silent_but_its_entry_is_saved()
    {
        using var d = new DrumHost(missingAsset: true).Start();
        Assert.Null(d.Bank.soundSources[5].Clip);
        Assert.Equal("{" + Defaults() + "}", d.Pref("soundState"));
    }

    [Fact]
    public void A_pad_tap_in_play_mode_sounds_at_once_and_the_release_does_not_stop_it()
    {
        using var d = new DrumHost().Start();
        var probe = new AudioProbe(d.Host);
        var at = d.Host.CenterOf("SampleButton4");
        long id = d.Host.TouchDown(at);
        d.Host.Step();
        // Read after the step that handled the press, so it is the position of the next audio
        // frame to be rendered. The onset has to fall exactly there, with no added delay.
        long pressFrame = d.Engine.Audio.Mixer.FramesRendered;
        Assert.True(d.Bank.soundSources[4].IsPlaying);
        d.Host.TouchUp(id, at);
        d.Host.Step();
        Assert.True(d.Bank.soundSources[4].IsPlaying);
        d.Host.Run(0.1);
        // A single onset over the whole run shows that the release neither starts the sound again
        // nor adds another.
        var onset = Assert.Single(probe.Onsets());
        Assert.Equal(pressFrame, onset.frame);
        Assert.Equal(DrumHost.ChannelLevel(4), onset.level, 4);
    }

    /// <summary>
    /// Both fingers land before the one step, so a single frame has to handle two presses without
    /// dropping either.
    /// </summary>
    [Fact]
    public void Two_fingers_on_two_pads_sound_both()
    {
        using var d = new DrumHost().Start();
        var a = d.Host.TouchDown(d.Host.CenterOf("SampleButton0"));
        var b = d.Host.TouchDown(d.Host.CenterOf("SampleButton7"));
        d.Host.Step();
        Assert.True(d.Bank.soundSources[0].IsPlaying);
        Assert.True(d.Bank.soundSources[7].IsPlaying);
    }
}
