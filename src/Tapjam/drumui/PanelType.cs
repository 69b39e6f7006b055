namespace Tapjam.DrumUi;

/// <summary>The panels of the drum screen; only <see cref="Sample"/> and <see cref="Mix"/> have one.</summary>
public enum PanelType
{
    Sample = 0,
    Mix = 1,
    Share = 2,
    Settings = 3,
}
