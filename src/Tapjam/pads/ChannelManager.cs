// A single instance is a `...Manager` reached through its `Instance`, as the design names them; keep the names.
using System.Globalization;
using Tapjam.Platform.Storage;
using Tapjam.State;

namespace Tapjam.Pads;

/// <summary>
/// The mix of the eight rows: each channel's volume (0..1) and mute, kept as "channelState", an array of
/// one <c>{"volume":V,"mute":M}</c> per channel. The volume is the channel's voice volume, so pattern hits
/// and pad taps both play at it; a muted channel is not started by the step clock.
/// </summary>
public sealed class ChannelManager : Component, IRowMixer
{
    public static ChannelManager? Instance => SingleInstance<ChannelManager>.Current;

    public int numChannels = 8;
    public float[] volumes = Array.Empty<float>();
    public bool[] mutes = Array.Empty<bool>();
    public string stateKey = "channelState";

    /// <summary>Raised after a channel's volume or mute has changed (by the user or by restoring).</summary>
    public event Action<int>? OnChannelChanged;

    public override void OnCreate()
    {
        SingleInstance<ChannelManager>.ClaimFirst(this);
    }

    public override void OnDestroy()
    {
        SingleInstance<ChannelManager>.Release(this);
    }

    /// <summary>Starts after the sample bank (its voices exist by then).</summary>
    public override void OnSceneStart()
    {
        var bank = SampleManager.Instance;
        if (bank is not null) numChannels = bank.numChannels;
        volumes = new float[numChannels];
        mutes = new bool[numChannels];
        Array.Fill(volumes, 1f);
        RestoreState();
        for (int c = 0; c < numChannels; c++) Apply(c);
    }

    bool IsChannel(int c) => (uint)c < (uint)volumes.Length;

    public bool IsMuted(int channel) => IsChannel(channel) && mutes[channel];

    public float VolumeOf(int channel) => IsChannel(channel) ? volumes[channel] : 1f;

    /// <summary>Mutes or unmutes a channel and stores the document. Muting cuts what the channel still sounds.</summary>
    public void SetMute(int channel, bool mute)
    {
        if (!IsChannel(channel)) return;
        DrumUi.EditHistory.Current?.Begin();
        mutes[channel] = mute;
        if (mute) SampleManager.Instance?.StopSample(channel);
        Apply(channel);
        SaveState();
    }

    public void ToggleMute(int channel) => SetMute(channel, !IsMuted(channel));

    /// <summary>Sets a channel's volume (held to 0..1) at once; <paramref name="save"/> false while a drag is still going on.</summary>
    public void SetVolume(int channel, float volume, bool save = true)
    {
        if (!IsChannel(channel)) return;
        DrumUi.EditHistory.Current?.Begin();
        volumes[channel] = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
        Apply(channel);
        if (save) SaveState();
    }

    void Apply(int channel)
    {
        var bank = SampleManager.Instance;
        if (bank is not null && (uint)channel < (uint)bank.soundSources.Length) bank.soundSources[channel].Volume = volumes[channel];
        OnChannelChanged?.Invoke(channel);
    }

    public void SaveState() => Engine.Prefs.SetString(stateKey, StateText());

    /// <summary>Reads the stored document again and applies every row (an undo stored it).</summary>
    public void Reload()
    {
        Array.Fill(volumes, 1f);
        Array.Clear(mutes);
        RestoreState();
        for (int c = 0; c < numChannels; c++)
        {
            if (mutes[c]) SampleManager.Instance?.StopSample(c);
            Apply(c);
        }
    }

    /// <summary>The "channelState" text of the rows as they are now.</summary>
    public string StateText()
    {
        var list = new List<object?>(numChannels);
        for (int c = 0; c < numChannels; c++)
            list.Add(new OrderedDictionary<string, object?> { ["volume"] = (double)Math.Round(volumes[c], 2), ["mute"] = mutes[c] });
        return Json.Serialize(list);
    }

    /// <summary>
    /// Reads the stored document leniently: element c sets channel c; a volume that is a number is held to
    /// 0..1, a mute must be true or false; a missing element or member keeps its default (full volume, not
    /// muted) and anything else does too, with one log line for the document. Nothing is stored back.
    /// </summary>
    public void RestoreState()
    {
        var read = StoredDocument.ReadList(Engine.Prefs, stateKey);
        if (read.Status is DocumentStatus.Absent or DocumentStatus.Unreadable) return;
        if (read.List is not { } rows)
        {
            Engine.Log.Write("channelState: the stored text is not a JSON array; every row plays at full volume, unmuted");
            return;
        }
        var problems = new List<string>();
        for (int c = 0; c < numChannels && c < rows.Count; c++)
        {
            var name = "row " + c.ToString(CultureInfo.InvariantCulture);
            if (rows[c] is not OrderedDictionary<string, object?> row)
            {
                problems.Add(name + " is not an object");
                continue;
            }
            if (row.TryGetValue("volume", out var v))
            {
                double? number = v switch { long l => l, double d when !double.IsNaN(d) => d, _ => null };
                if (number is double n) volumes[c] = (float)Math.Clamp(n, 0, 1);
                else problems.Add(name + ": the volume is not a number");
            }
            if (row.TryGetValue("mute", out var m))
            {
                if (m is bool b) mutes[c] = b;
                else problems.Add(name + ": the mute is not true or false");
            }
        }
        if (problems.Count > 0) Engine.Log.Write("channelState: " + string.Join("; ", problems) + "; those settings keep their defaults");
    }
}
