/*
 * Fixed colours for the drum screen, plus two lookups that turn a zero-based channel number into
 * its colour or its built-in sound's name. The fields are set once and read directly, so callers
 * need no set-up first. The lookups accept numbers outside the eight channels but treat them
 * differently: colours repeat, while names fall back to a numbered pad.
 */
using Tapjam.Platform.Rendering;

namespace Tapjam.DrumUi;

/// <summary>The drum screen's colours and the names of the built-in sounds, by channel.</summary>
public static class DrumLook
{
    public static readonly Color32 Background = Color32.Hex(0x0E1017);
    public static readonly Color32 Bar = Color32.Hex(0x151826);
    public static readonly Color32 Panel = Color32.Hex(0x171B28);
    public static readonly Color32 PanelRaised = Color32.Hex(0x232839);
    /// <summary>A top-bar button that has to stand out from the bar (Back).</summary>
    public static readonly Color32 ButtonFace = Color32.Hex(0x343B55);
    public static readonly Color32 Cell = Color32.Hex(0x262B3D);
    public static readonly Color32 CellBeat = Color32.Hex(0x30364C);
    public static readonly Color32 Text = Color32.Hex(0xF2F4F8);
    public static readonly Color32 TextMuted = Color32.Hex(0x9AA3B8);
    public static readonly Color32 TextOnPad = Color32.Hex(0x10121A);
    public static readonly Color32 Accent = Color32.Hex(0x3DD68C);
    public static readonly Color32 Record = Color32.Hex(0xFF3B47);
    public static readonly Color32 RecordDeep = Color32.Hex(0x2A1218);

    static readonly Color32[] Channels =
    {
        Color32.Hex(0xFF8A3D), Color32.Hex(0xFFC53D), Color32.Hex(0x3DD68C), Color32.Hex(0x2FD3C7),
        Color32.Hex(0x4CA6FF), Color32.Hex(0x8E7CFF), Color32.Hex(0xD66BFF), Color32.Hex(0xFF6FB5),
    };

    static readonly string[] Names = { "Kick", "Snare", "Closed Hat", "Open Hat", "Clap", "Low Tom", "Rimshot", "Crash" };

    /// <summary>
    /// C#'s % keeps the sign, so the added length brings negative channels into range: -1 becomes
    /// 7, the last colour, and 9 becomes 1.
    /// </summary>
    public static Color32 ChannelColor(int channel) => Channels[((channel % Channels.Length) + Channels.Length) % Channels.Length];

    /// <summary>
    /// The fallback counts from one, so channel 8 gives "Pad 9".
    /// </summary>
    public static string SoundName(int channel) => channel >= 0 && channel < Names.Length ? Names[channel] : "Pad " + (channel + 1);
}
