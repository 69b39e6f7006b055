using System.Globalization;

namespace Tapjam.Platform.Input;

/// <summary>
/// A key by its physical place on the keyboard, numbered as USB keyboards number them (the HID usage,
/// which is also SDL's scancode), so a layout such as AZERTY keeps the shape of what is played on it.
/// </summary>
public enum Key
{
    None = 0,
    A = 4, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D1 = 30, D2, D3, D4, D5, D6, D7, D8, D9, D0,
    Return = 40, Escape, Backspace, Tab, Space,
    Minus = 45, Equals, LeftBracket, RightBracket, Backslash, NonUsHash, Semicolon, Apostrophe, Grave, Comma, Period, Slash,
    CapsLock = 57,
    F1 = 58, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PrintScreen = 70, ScrollLock, Pause, Insert, Home, PageUp, Delete, End, PageDown, Right, Left, Down, Up,
    NumLock = 83, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter,
    Keypad1 = 89, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, Keypad0, KeypadPeriod,
    NonUsBackslash = 100, Application,
    LeftCtrl = 224, LeftShift, LeftAlt, LeftGui, RightCtrl, RightShift, RightAlt, RightGui,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Ctrl = 2, Alt = 4, Gui = 8 }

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

/// <summary>Key names as SDL spells them ("A", "1", "Escape", "F11", "Left", "Keypad +", "Left Ctrl" ...).</summary>
public static class KeyNames
{
    static readonly Dictionary<string, Key> ByName = Build();

    static Dictionary<string, Key> Build()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        for (var k = Key.A; k <= Key.Z; k++) d[k.ToString()] = k;
        for (int i = 1; i <= 9; i++) d[i.ToString(CultureInfo.InvariantCulture)] = Key.D1 + (i - 1);
        d["0"] = Key.D0;
        for (int i = 1; i <= 12; i++) d["F" + i] = Key.F1 + (i - 1);
        for (int i = 1; i <= 9; i++) d["Keypad " + i] = Key.Keypad1 + (i - 1);
        d["Keypad 0"] = Key.Keypad0;
        (string, Key)[] named =
        [
            ("Return", Key.Return), ("Escape", Key.Escape), ("Backspace", Key.Backspace), ("Tab", Key.Tab), ("Space", Key.Space),
            ("-", Key.Minus), ("=", Key.Equals), ("[", Key.LeftBracket), ("]", Key.RightBracket), ("\\", Key.Backslash),
            ("#", Key.NonUsHash), (";", Key.Semicolon), ("'", Key.Apostrophe), ("`", Key.Grave), (",", Key.Comma),
            (".", Key.Period), ("/", Key.Slash), ("CapsLock", Key.CapsLock), ("PrintScreen", Key.PrintScreen),
            ("ScrollLock", Key.ScrollLock), ("Pause", Key.Pause), ("Insert", Key.Insert), ("Home", Key.Home),
            ("PageUp", Key.PageUp), ("Delete", Key.Delete), ("End", Key.End), ("PageDown", Key.PageDown),
            ("Right", Key.Right), ("Left", Key.Left), ("Down", Key.Down), ("Up", Key.Up), ("Numlock", Key.NumLock),
            ("Keypad /", Key.KeypadDivide), ("Keypad *", Key.KeypadMultiply), ("Keypad -", Key.KeypadMinus),
            ("Keypad +", Key.KeypadPlus), ("Keypad Enter", Key.KeypadEnter), ("Keypad .", Key.KeypadPeriod),
            ("NonUSBackslash", Key.NonUsBackslash), ("Application", Key.Application),
            ("Left Ctrl", Key.LeftCtrl), ("Left Shift", Key.LeftShift), ("Left Alt", Key.LeftAlt), ("Left GUI", Key.LeftGui),
            ("Right Ctrl", Key.RightCtrl), ("Right Shift", Key.RightShift), ("Right Alt", Key.RightAlt), ("Right GUI", Key.RightGui),
        ];
        foreach (var (name, key) in named) d[name] = key;
        // The enum's own names too (Comma, D1, KeypadPlus, LeftCtrl ...), for scripts written without spaces.
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None) d.TryAdd(key.ToString(), key);
        return d;
    }

    /// <summary>Every SDL name this table knows, with its key (for checking the table against SDL).</summary>
    public static IEnumerable<KeyValuePair<string, Key>> All => ByName;

    public static bool TryParse(string name, out Key key) => ByName.TryGetValue(name, out key) && key != Key.None;

    /// <summary>What the key types on a US layout, without shift (the symbol of a scripted key); 0 when it types nothing.</summary>
    public static int UsSymbol(Key key) => key switch
    {
        >= Key.A and <= Key.Z => 'a' + (key - Key.A),
        >= Key.D1 and <= Key.D9 => '1' + (key - Key.D1),
        Key.D0 => '0',
        Key.Space => ' ',
        Key.Minus => '-', Key.Equals => '=', Key.LeftBracket => '[', Key.RightBracket => ']', Key.Backslash => '\\',
        Key.Semicolon => ';', Key.Apostrophe => '\'', Key.Grave => '`', Key.Comma => ',', Key.Period => '.', Key.Slash => '/',
        _ => 0,
    };

    /// <summary>The modifier a modifier key holds down (none for the other keys).</summary>
    public static KeyModifiers ModifierOf(Key key) => key switch
    {
        Key.LeftCtrl or Key.RightCtrl => KeyModifiers.Ctrl,
        Key.LeftShift or Key.RightShift => KeyModifiers.Shift,
        Key.LeftAlt or Key.RightAlt => KeyModifiers.Alt,
        Key.LeftGui or Key.RightGui => KeyModifiers.Gui,
        _ => KeyModifiers.None,
    };
}
