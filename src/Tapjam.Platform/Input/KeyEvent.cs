namespace Tapjam.Platform.Input;

/// <summary>
/// A key going down or up in a frame. <see cref="Symbol"/> is what the key means in the user's layout
/// (the unshifted character for a printable key, such as 'q' or '+'; 0 for the others).
/// </summary>
public readonly record struct KeyEvent(Key Key, int Symbol, bool Down, bool Repeat, KeyModifiers Modifiers)
{
    public bool Ctrl => (Modifiers & KeyModifiers.Ctrl) != 0;
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    /// <summary>Ctrl, Alt or the system key held: a shortcut rather than a note or a tap.</summary>
    public bool WithCommandModifier => (Modifiers & (KeyModifiers.Ctrl | KeyModifiers.Alt | KeyModifiers.Gui)) != 0;
}
