namespace Tapjam.Pads;

/// <summary>The mute and volume of the Mix panel's rows: the eight drum channels, and the melody lane.</summary>
public interface IRowMixer
{
    bool IsMuted(int channel);
    float VolumeOf(int channel);
    /// <summary>Held to 0..1 at once; <paramref name="save"/> false while a drag is still going on.</summary>
    void SetVolume(int channel, float volume, bool save = true);
    void ToggleMute(int channel);
    void SaveState();
    /// <summary>Raised after a row's volume or mute has changed.</summary>
    event Action<int>? OnChannelChanged;
}
