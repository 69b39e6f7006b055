using System.Numerics;
using Tapjam.Pads;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.Soak;

/// <summary>Where the soak finds things on the drum screen.</summary>
public sealed class DrumScreen
{
    /// <summary>The asset names of the built-in drum sounds, by channel.</summary>
    public static readonly string[] DrumSounds =
        ["drums/1001", "drums/1222", "drums/1012", "drums/1003", "drums/1307", "drums/1308", "drums/1038", "drums/1078"];

    public Vector2 TileCenter(int channel, int slot) => TileManager.Instance!.Tiles[channel, slot].Object.Rect.ScreenRect.Center;

    /// <summary>A pad tap in play mode. The pads sit on the Sample panel, which hides while the pattern plays on
    /// the Mix panel (and switching panels stops it), so the tap goes to the pad's handler directly.</summary>
    public void TapPad(int channel) => SampleManager.Instance!.PointerDown(channel);
}
