using System.Globalization;

namespace Tapjam.Platform.Input;

/// <summary>Key names as SDL spells them ("A", "1", "Escape", "F11", "Left", "Keypad +", "Left Ctrl" ...).</summary>
internal static class KeyNames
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
        Key.Minus => '-',
        Key.Equals => '=',
        Key.LeftBracket => '[',
        Key.RightBracket => ']',
        Key.Backslash => '\\',
        Key.Semicolon => ';',
        Key.Apostrophe => '\'',
        Key.Grave => '`',
        Key.Comma => ',',
        Key.Period => '.',
        Key.Slash => '/',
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
