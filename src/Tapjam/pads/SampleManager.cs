// The name `SampleManager` and its `Instance` are fixed by the design; keep them.
using System.Globalization;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Platform;
using Tapjam.State;

namespace Tapjam.Pads;

/// <summary>
/// The drum screen's sound channels: one voice per channel holding a built-in drum sound or a take from
/// the microphone. Each channel's assignment is kept in "soundState", so the same sounds come back after
/// a restart. The recording half lives in SampleManager.Recording.cs.
/// </summary>
public sealed partial class SampleManager : Component
{
    public static SampleManager? Instance => SingleInstance<SampleManager>.Current;

    public int numChannels = 8;
    public bool editMode;
    /// <summary>Off where the pads only play (the piano's beat): no microphone is looked for.</summary>
    public bool probeMicrophone = true;
    public Voice[] soundSources = Array.Empty<Voice>();
    public Clip?[] soundClips = Array.Empty<Clip?>();
    public SceneObject?[] buttonGOs = Array.Empty<SceneObject?>();
    public string[] defaultSoundAssetnames =
    {
        "drums/1001", "drums/1222", "drums/1012", "drums/1003",
        "drums/1307", "drums/1308", "drums/1038", "drums/1078",
    };
    public OrderedDictionary<string, object?> localState = new();
    public string stateKey = "soundState";

    public override void OnCreate()
    {
        SingleInstance<SampleManager>.ClaimFirst(this);
    }

    public override void OnSceneStart()
    {
        soundClips = new Clip?[numChannels];
        soundSources = new Voice[numChannels];
        buttonGOs = new SceneObject?[numChannels];

        for (int i = 0; i < numChannels; i++)
        {
            var voice = Object.CreateChild("Sound" + i).Add<Voice>();
            soundSources[i] = voice;
            if (i < defaultSoundAssetnames.Length) voice.Clip = Engine.Assets.LoadClip(defaultSoundAssetnames[i]);
        }

        editMode = false;

        for (int i = 0; i < numChannels; i++) buttonGOs[i] = Object.Scene.Find("SampleButton" + i);

        if (probeMicrophone && Engine.Audio.RecordingWanted) MicCheck();
        RestoreState();
    }

    bool IsChannel(int channel) => (uint)channel < (uint)soundSources.Length;

    public void PlaySample(int channel, double playTime)
    {
        if (IsChannel(channel)) soundSources[channel].PlayScheduled(playTime);
    }

    /// <summary><see cref="PlaySample(int, double)"/> at <paramref name="level"/> of the channel's volume (an accented step).</summary>
    public void PlaySample(int channel, double playTime, float level)
    {
        if (IsChannel(channel)) soundSources[channel].PlayScheduled(playTime, level);
    }

    public void PlayDelayed(int channel, float delay)
    {
        if (IsChannel(channel)) soundSources[channel].PlayDelayed(delay);
    }

    public void StopSample(int channel)
    {
        if (IsChannel(channel)) soundSources[channel].Stop();
    }

    public void StopAll()
    {
        for (int i = 0; i < soundSources.Length; i++) soundSources[i].Stop();
    }

    /// <summary>A pad press: in play mode the pad sounds at once; in record mode a take starts or ends.</summary>
    public void PointerDown(int channel)
    {
        if (!IsChannel(channel))
        {
            Engine.Log.Write("Pad " + channel + " has no channel in the sample bank");
            return;
        }
        if (editMode) RecordPointerDown(channel);
        else PlaySample(channel, Engine.PressSoundTime);
    }

    public void PointerUp(int channel) { }

    /// <summary>True when a pad's slot entry names a take of the user's (type "mic").</summary>
    public bool HasTakes()
    {
        foreach (var (_, value) in localState)
            if (value is OrderedDictionary<string, object?> entry && entry.TryGetValue("type", out var type) && type is "mic") return true;
        return false;
    }

    public void ResetSamples()
    {
        DrumUi.EditHistory.Current?.Begin();
        for (int i = 0; i < numChannels; i++) SetSlotFromDefault(i);
    }

    public void SetSlotFromDefault(int i)
    {
        if (i >= defaultSoundAssetnames.Length)
        {
            if (IsChannel(i)) soundSources[i].Clip = null;
            return;
        }
        var name = defaultSoundAssetnames[i];
        // The voice gets the sound; soundClips keeps the clips given by AssignClipToChannel and by take loads.
        if (IsChannel(i)) soundSources[i].Clip = Engine.Assets.LoadClip(name);
        SaveSlot(i, name, "default", name);
    }

    public void SaveSlot(int i, string name, string type, string src)
    {
        localState[i.ToString(CultureInfo.InvariantCulture)] = Entry(name, type, src);
        Engine.Prefs.SetString(stateKey, StateText());
    }

    /// <summary>The "soundState" text of the pads as they are now.</summary>
    public string StateText() => Json.Serialize(localState);

    static OrderedDictionary<string, object?> Entry(string name, string type, string src)
        => new() { ["name"] = name, ["type"] = type, ["src"] = src };

    /// <summary>The stored document as a map, or nothing when it is not an object.</summary>
    public OrderedDictionary<string, object?>? GetState() => Json.DeserializeObject(Engine.Prefs.GetString(stateKey));

    public void RestoreState() => Restore(StoredDocument.ReadObject(Engine.Prefs, stateKey, JsonNumbers.PlainIntegers));

    public void RestoreStateSync() => Restore(StoredDocument.ReadObject(Engine.Prefs, stateKey, JsonNumbers.PlainIntegers));

    /// <summary>
    /// Absent, or a file that cannot be read: every channel from its built-in sound (a file that cannot be
    /// read is not stored over, so its take assignments wait for the next start that can read them).
    /// Otherwise channel by channel. A text that is not an object has been kept beside it: every pad is
    /// stored with its built-in sound below, over it (the take files stay).
    /// </summary>
    void Restore(DocumentRead read)
    {
        if (read.Status is DocumentStatus.Absent or DocumentStatus.Unreadable)
        {
            for (int i = 0; i < numChannels; i++) SetSlotFromDefault(i);
            return;
        }
        var doc = read.Object;
        if (doc is null) Engine.Log.Write("soundState: the stored text is not a JSON object; every pad gets its built-in sound");
        // Every channel's entry is in the map, in channel order, before the walk below stores anything: each
        // store writes the whole map, and one made (or a crash right after it) while only the first channels
        // had been walked would otherwise drop the takes of the channels not reached yet. A channel without
        // an entry holds the built-in one it is about to get.
        for (int i = 0; i < numChannels; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            if (doc is not null && doc.TryGetValue(key, out var stored)) localState[key] = stored;
            else if (i < defaultSoundAssetnames.Length) localState[key] = Entry(defaultSoundAssetnames[i], "default", defaultSoundAssetnames[i]);
        }
        for (int i = 0; i < numChannels; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            if (doc is null || !doc.TryGetValue(key, out var value))
            {
                SetSlotFromDefault(i);
                continue;
            }
            localState[key] = value;
            var entry = value as OrderedDictionary<string, object?>;
            string? type = null, src = null;
            if (entry is not null)
            {
                type = entry.TryGetValue("type", out var t) ? t as string : null;
                src = entry.TryGetValue("src", out var s) ? s as string : null;
            }
            if (type == "default") SetSlotFromDefault(i);
            else if (type == "mic") SetSlotFromMic(src, i);
            // Any other type: the channel keeps the built-in sound it got at start, the entry stays as read.
        }
    }

    public void AssignClipToChannel(Clip? clip, int channel)
    {
        if (!IsChannel(channel)) return;
        soundClips[channel] = clip;
        soundSources[channel].Clip = clip;
    }

    public override void OnDestroy()
    {
        // Leaving the drum screen (or closing the app) in the middle of a take keeps the take.
        if (inRecord) FinishRecording();
        if (_listening) Engine.Audio.Microphone.StopListening();
        _listening = false;
        SingleInstance<SampleManager>.Release(this);
    }
}
