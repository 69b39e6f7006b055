using System.Globalization;
using Tapjam.Pads;
using Tapjam.Platform.UI;
using Tapjam.Platform;

namespace Tapjam.DrumUi;

/// <summary>
/// Marks a pad that holds a recording of the user's own (a slot entry of type "mic") with a microphone
/// and a line of text (hidden while the pad records again). Shown by enabling its graphics: the pad's fade groups belong to the recording marks.
/// </summary>
public sealed class PadBadge : Component
{
    public int channel;
    public Graphic? icon;
    public Graphic? text;

    string _key = "";
    bool _shown = true;

    public override void OnSceneStart()
    {
        _key = channel.ToString(CultureInfo.InvariantCulture);
        Show(false);
    }

    public override void OnFrame()
    {
        var bank = SampleManager.Instance;
        bool mic = bank is not null && !(bank.inRecord && bank.channelInRecord == channel)
                   && bank.localState.TryGetValue(_key, out var entry)
                   && entry is OrderedDictionary<string, object?> e && e.TryGetValue("type", out var type) && type is "mic"
                   && HoldsOwnSound(bank);
        if (mic != _shown) Show(mic);
    }

    /// <summary>The pad's voice holds a sound other than its built-in one: a take whose file failed to load
    /// leaves the built-in sound, and the pad must not claim to be the user's recording then.</summary>
    bool HoldsOwnSound(SampleManager bank)
    {
        if ((uint)channel >= (uint)bank.soundSources.Length) return false;
        var clip = bank.soundSources[channel].Clip;
        if (clip is null) return false;
        return channel >= bank.defaultSoundAssetnames.Length || !ReferenceEquals(clip, Engine.Assets.LoadClip(bank.defaultSoundAssetnames[channel]));
    }

    void Show(bool shown)
    {
        _shown = shown;
        if (icon is not null) icon.Enabled = shown;
        if (text is not null) text.Enabled = shown;
    }
}
