using System.Globalization;
using System.Numerics;
using Tapjam.Platform.Core;
using Tapjam.Platform.Input;
using Tapjam.Platform.UI;

namespace Tapjam.Platform.Hosting;

/// <summary>One scripted input: a tap on a named object, a touch at a window pixel, or a key press, at a time after start.</summary>
public abstract record ScriptedInput(double At);

/// <summary>A pointer down at the centre of the scene object of that name, up a frame later.</summary>
public sealed record ScriptedTap(string Name, double At) : ScriptedInput(At);

/// <summary>A touch at window pixel (X, Y), origin top-left, held for <paramref name="Hold"/> seconds.</summary>
public sealed record ScriptedTouch(float X, float Y, double At, double Hold) : ScriptedInput(At);

/// <summary>A touch that goes down at (X1, Y1), slides evenly to (X2, Y2) over <paramref name="Duration"/> seconds and lifts there.</summary>
public sealed record ScriptedDrag(float X1, float Y1, float X2, float Y2, double At, double Duration) : ScriptedInput(At);

/// <summary>A click of the right mouse button at window pixel (X, Y), origin top-left.</summary>
public sealed record ScriptedRightClick(float X, float Y, double At) : ScriptedInput(At);

/// <summary>A key held for <paramref name="Hold"/> seconds, with the modifier keys (Ctrl+ ...) held around it.</summary>
public sealed record ScriptedKey(Key Key, double At, double Hold = 0.1, KeyModifiers Modifiers = KeyModifiers.None) : ScriptedInput(At);

/// <summary>
/// Feeds scripted input into the engine's input at its time (game time since start), through the same
/// calls a real finger or keyboard makes, so taps go through real hit testing.
/// </summary>
public sealed class InputScript
{
    readonly List<ScriptedInput> _pending;
    readonly List<(long source, Vector2 pos, double upAt)> _held = new();
    readonly List<(ScriptedKey key, double upAt)> _heldKeys = new();
    readonly List<(ScriptedDrag drag, long source)> _drags = new();
    long _nextSource = long.MinValue + 1; // far from SDL's finger ids and the mouse

    public InputScript(IEnumerable<ScriptedInput> items)
    {
        _pending = items.OrderBy(i => i.At).ToList();
    }

    public bool IsEmpty => _pending.Count == 0 && _held.Count == 0 && _heldKeys.Count == 0 && _drags.Count == 0;

    /// <summary>Feeds everything due by <paramref name="now"/>. Returns an error text when a tap names no scene object.</summary>
    public string? Feed(Engine engine, double now)
    {
        var input = engine.Input;
        // Releases before new presses, so a tap's up comes on the frame after its down.
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var h = _held[i];
            if (now < h.upAt) continue;
            input.FingerUp(h.source, h.pos.X, h.pos.Y);
            _held.RemoveAt(i);
        }
        for (int i = _drags.Count - 1; i >= 0; i--)
        {
            var (drag, source) = _drags[i];
            double f = drag.Duration <= 0 ? 1 : Math.Clamp((now - drag.At) / drag.Duration, 0, 1);
            float x = drag.X1 + (float)f * (drag.X2 - drag.X1), y = drag.Y1 + (float)f * (drag.Y2 - drag.Y1);
            if (f < 1 || now < drag.At + drag.Duration) { input.FingerMove(source, x, y); continue; }
            // The last move and the lift come in separate frames, so the end point is reached as a move.
            input.FingerMove(source, x, y);
            _drags.RemoveAt(i);
            _held.Add((source, new Vector2(x, y), now + 1e-6));
        }
        for (int i = _heldKeys.Count - 1; i >= 0; i--)
        {
            var (key, upAt) = _heldKeys[i];
            if (now < upAt) continue;
            ReleaseKey(input, key);
            _heldKeys.RemoveAt(i);
        }
        while (_pending.Count > 0 && _pending[0].At <= now)
        {
            var item = _pending[0];
            _pending.RemoveAt(0);
            switch (item)
            {
                case ScriptedTap tap:
                    var o = engine.Scenes.Current?.Find(tap.Name) ?? engine.Scenes.Kept.Find(tap.Name);
                    if (o is null || o.IsDestroyed || !o.HasRect)
                        return $"--tap {tap.Name}@{Format(tap.At)}: no scene object is named '{tap.Name}' in scene {engine.Scenes.Current?.BuildIndex} ({engine.Scenes.Current?.Name})";
                    var c = o.Rect.ScreenRect.Center;
                    var src = _nextSource++;
                    // The tap's own time, as a real event carries its timestamp, whatever frame it lands in.
                    input.FingerDown(src, c.X, c.Y, tap.At);
                    _held.Add((src, c, double.NegativeInfinity));
                    break;
                case ScriptedTouch touch:
                    var s = _nextSource++;
                    input.FingerDown(s, touch.X, touch.Y, touch.At);
                    _held.Add((s, new Vector2(touch.X, touch.Y), touch.At + Math.Max(touch.Hold, 0)));
                    break;
                case ScriptedDrag drag:
                    var ds = _nextSource++;
                    input.FingerDown(ds, drag.X1, drag.Y1);
                    _drags.Add((drag, ds));
                    break;
                case ScriptedRightClick click:
                    input.SecondaryClick(click.X, click.Y);
                    break;
                case ScriptedKey key:
                    PressKey(input, key);
                    _heldKeys.Add((key, key.At + Math.Max(key.Hold, 0)));
                    break;
            }
        }
        return null;
    }

    static readonly (KeyModifiers Modifier, Key Key)[] ModifierKeys =
        [(KeyModifiers.Ctrl, Key.LeftCtrl), (KeyModifiers.Shift, Key.LeftShift), (KeyModifiers.Alt, Key.LeftAlt)];

    // The modifier keys go down first and come up last, as fingers do.
    static void PressKey(InputState input, ScriptedKey k)
    {
        foreach (var (mod, key) in ModifierKeys)
            if ((k.Modifiers & mod) != 0) input.KeyPress(key, 0, input.Modifiers, repeat: false);
        input.KeyPress(k.Key, KeyNames.UsSymbol(k.Key), input.Modifiers, repeat: false);
        // A key with a character types it, as a keyboard does (on a US layout): a focused text field gets it.
        if ((k.Modifiers & (KeyModifiers.Ctrl | KeyModifiers.Alt | KeyModifiers.Gui)) == 0 && KeyNames.UsSymbol(k.Key) is int c and > 0)
            input.TextInput(((k.Modifiers & KeyModifiers.Shift) != 0 ? Shifted((char)c) : (char)c).ToString());
    }

    const string Unshifted = "1234567890-=[]\\;',./`", ShiftedKeys = "!@#$%^&*()_+{}|:\"<>?~";

    static char Shifted(char c)
    {
        if (c is >= 'a' and <= 'z') return char.ToUpperInvariant(c);
        int i = Unshifted.IndexOf(c, StringComparison.Ordinal);
        return i >= 0 ? ShiftedKeys[i] : c;
    }

    static void ReleaseKey(InputState input, ScriptedKey k)
    {
        input.KeyRelease(k.Key, KeyNames.UsSymbol(k.Key), input.Modifiers);
        foreach (var (mod, key) in ModifierKeys)
            if ((k.Modifiers & mod) != 0) input.KeyRelease(key, 0, input.Modifiers);
    }

    // ---- the command-line forms ------------------------------------------------

    static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static bool TryTime(string s, out double t)
        => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out t) && t >= 0 && double.IsFinite(t);

    /// <summary>"SECONDS[:LENGTH]": a time and how long it lasts (a hold, a drag), <paramref name="fallback"/> when not given.</summary>
    static bool TryTimeAndLength(string s, double fallback, out double t, out double length)
    {
        length = fallback;
        int colon = s.IndexOf(':');
        if (colon >= 0)
        {
            if (!TryTime(s[(colon + 1)..], out length)) { t = 0; return false; }
            s = s[..colon];
        }
        return TryTime(s, out t);
    }

    /// <summary>NAME@SECONDS.</summary>
    public static bool TryParseTap(string value, out ScriptedTap? tap)
    {
        tap = null;
        int at = value.LastIndexOf('@');
        if (at <= 0 || !TryTime(value[(at + 1)..], out var t)) return false;
        tap = new ScriptedTap(value[..at], t);
        return true;
    }

    /// <summary>X,Y@SECONDS[:HOLD] with the hold defaulting to 0.1 s.</summary>
    public static bool TryParseTouch(string value, out ScriptedTouch? touch)
    {
        touch = null;
        int at = value.IndexOf('@');
        if (at <= 0) return false;
        var xy = value[..at].Split(',');
        if (xy.Length != 2) return false;
        if (!float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)) return false;
        if (!float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y)) return false;
        if (!TryTimeAndLength(value[(at + 1)..], 0.1, out var t, out var hold)) return false;
        touch = new ScriptedTouch(x, y, t, hold);
        return true;
    }

    /// <summary>X,Y@SECONDS: a right click at a window pixel.</summary>
    public static bool TryParseRightClick(string value, out ScriptedRightClick? click)
    {
        click = null;
        if (!TryParseTouch(value, out var touch) || value.Contains(':', StringComparison.Ordinal)) return false;
        click = new ScriptedRightClick(touch!.X, touch.Y, touch.At);
        return true;
    }

    /// <summary>X1,Y1,X2,Y2@SECONDS[:DURATION] with the duration defaulting to 0.5 s.</summary>
    public static bool TryParseDrag(string value, out ScriptedDrag? drag)
    {
        drag = null;
        int at = value.IndexOf('@');
        if (at <= 0) return false;
        var parts = value[..at].Split(',');
        if (parts.Length != 4) return false;
        var p = new float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out p[i]) || !float.IsFinite(p[i])) return false;
        if (!TryTimeAndLength(value[(at + 1)..], 0.5, out var t, out var duration)) return false;
        drag = new ScriptedDrag(p[0], p[1], p[2], p[3], t, duration);
        return true;
    }

    /// <summary>
    /// NAME@SECONDS[:HOLD]: NAME is a key as SDL names it (A, 1, Space, Escape, F11, Left, "Keypad +" ...),
    /// in any case, with "Ctrl+", "Shift+" or "Alt+" in front for a held modifier; the hold defaults to 0.1 s.
    /// </summary>
    public static bool TryParseKey(string value, out ScriptedKey? key)
    {
        key = null;
        int at = value.LastIndexOf('@');
        if (at <= 0) return false;
        if (!TryTimeAndLength(value[(at + 1)..], 0.1, out var t, out var hold)) return false;
        var name = value[..at];
        var mods = KeyModifiers.None;
        while (true)
        {
            var prefix = Array.Find(ModifierPrefixes, p => name.Length > p.Text.Length && name.StartsWith(p.Text, StringComparison.OrdinalIgnoreCase));
            if (prefix.Text is null) break;
            mods |= prefix.Modifier;
            name = name[prefix.Text.Length..];
        }
        if (!KeyNames.TryParse(name, out var k)) return false;
        key = new ScriptedKey(k, t, hold, mods);
        return true;
    }

    static readonly (string Text, KeyModifiers Modifier)[] ModifierPrefixes =
        [("Ctrl+", KeyModifiers.Ctrl), ("Shift+", KeyModifiers.Shift), ("Alt+", KeyModifiers.Alt)];
}
