using Tapjam.Platform.Input;

namespace Tapjam.Piano;

// The computer keyboard as a piano: two rows by key position (so other layouts keep the shape), the
// lower from Z (C4) and the upper from Q (C5), shifted by octaves with the arrow keys. A held key is a
// held finger: the same note-on, voices, sustain and drawing; it is released when its key comes up or
// the window loses focus. The mouse wheel scrolls the keyboard, with shift it zooms.
public sealed partial class PianoTouchScript
{
    /// <summary>Each computer key and its semitone above the lower row's C.</summary>
    static readonly (Key Key, int Semitone)[] KeyRows =
    [
        (Key.Z, 0), (Key.S, 1), (Key.X, 2), (Key.D, 3), (Key.C, 4), (Key.V, 5), (Key.G, 6), (Key.B, 7), (Key.H, 8),
        (Key.N, 9), (Key.J, 10), (Key.M, 11), (Key.Comma, 12), (Key.L, 13), (Key.Period, 14), (Key.Semicolon, 15), (Key.Slash, 16),
        (Key.Q, 12), (Key.D2, 13), (Key.W, 14), (Key.D3, 15), (Key.E, 16), (Key.R, 17), (Key.D5, 18), (Key.T, 19), (Key.D6, 20),
        (Key.Y, 21), (Key.D7, 22), (Key.U, 23), (Key.I, 24), (Key.D9, 25), (Key.O, 26), (Key.D0, 27), (Key.P, 28),
    ];

    /// <summary>What each computer key is labelled on the piano key it plays.</summary>
    static readonly string[] KeyCaps =
    [
        "Z", "S", "X", "D", "C", "V", "G", "B", "H", "N", "J", "M", ",", "L", ".", ";", "/",
        "Q", "2", "W", "3", "E", "R", "5", "T", "6", "Y", "7", "U", "I", "9", "O", "0", "P",
    ];

    /// <summary>Semitone number of middle C (C4, white key 23), where the lower row starts unshifted.</summary>
    const int MiddleC = 15;
    const int LowestSemitone = -24, HighestSemitone = 63;
    const int RowSpan = 28;
    /// <summary>The white key of middle C.</summary>
    internal const int MiddleCKey = 23;

    int _octaveShift;
    bool _keyboardPlayUsed;
    /// <summary>Key index of each semitone number, from the lowest A.</summary>
    readonly int[] _keyOfSemitone = new int[HighestSemitone - LowestSemitone + 1];
    /// <summary>How many computer keys hold each piano key.</summary>
    readonly int[] _keyboardHolds = new int[KeyCount];
    /// <summary>The piano key each computer key of <see cref="KeyRows"/> is holding, or −1.</summary>
    readonly int[] _heldBy = InitHeldBy();

    static int[] InitHeldBy()
    {
        var a = new int[KeyRows.Length];
        Array.Fill(a, -1);
        return a;
    }

    internal int OctaveShift => _octaveShift;
    internal bool KeyboardPlayUsed => _keyboardPlayUsed;
    internal bool HeldByKeyboard(int key) => _keyboardHolds[key] > 0;

    bool _semitonesBuilt;

    void BuildSemitoneTable()
    {
        for (int i = 0; i < KeyCount; i++) _keyOfSemitone[pitches1[i] - LowestSemitone] = i;
        _semitonesBuilt = true;
    }

    /// <summary>The piano key a row entry plays at the current shift, or −1 past the keyboard's ends.</summary>
    int MappedKey(int row)
    {
        if (!_semitonesBuilt) BuildSemitoneTable();
        int s = MiddleC + KeyRows[row].Semitone + 12 * _octaveShift;
        return s < LowestSemitone || s > HighestSemitone ? -1 : _keyOfSemitone[s - LowestSemitone];
    }

    static int RowOf(Key key)
    {
        for (int r = 0; r < KeyRows.Length; r++)
            if (KeyRows[r].Key == key) return r;
        return -1;
    }

    /// <summary>Runs before the touches of the frame step, so a held computer key counts as a finger in their release check.</summary>
    void KeyboardFrame()
    {
        var input = Engine.Input;
        for (int i = 0; i < input.KeyEventCount; i++)
        {
            var e = input.GetKeyEvent(i);
            int row = RowOf(e.Key);
            if (!e.Down)
            {
                // Released whatever has the keyboard now: a key that went down before the search field took it still comes up.
                if (row >= 0 && _heldBy[row] >= 0) KeyboardRelease(row);
                continue;
            }
            if (e.Repeat || input.KeyboardFocus is not null || e.WithCommandModifier) continue;
            if (e.Key == Key.Left) ShiftOctave(-1);
            else if (e.Key == Key.Right) ShiftOctave(+1);
            else if (row >= 0 && _heldBy[row] < 0)
            {
                int k = MappedKey(row);
                if (k < 0) continue;
                _keyboardPlayUsed = true;
                _heldBy[row] = k;
                _keyboardHolds[k]++;
                NoteOn(k);
                ScrollToKey(k);
            }
        }
        WheelFrame(input);
    }

    void KeyboardRelease(int row)
    {
        int k = _heldBy[row];
        _heldBy[row] = -1;
        if (--_keyboardHolds[k] > 0 || FingerOn(k)) return;
        NoteOff(k);
    }

    bool FingerOn(int key)
    {
        var input = Engine.Input;
        for (int t = 0; t < input.TouchCount; t++)
        {
            var pos = input.GetTouch(t).Position;
            if (InZones(key, new System.Numerics.Vector2(pos.X, input.ScreenHeight - pos.Y))) return true;
        }
        return false;
    }

    /// <summary>
    /// An octave down or up while that brings keys into reach: down to where the lower row reaches the
    /// lowest A, up to where the upper row reaches the highest C. The view follows.
    /// </summary>
    void ShiftOctave(int direction)
    {
        _keyboardPlayUsed = true;
        int low = MiddleC + 12 * _octaveShift, high = low + RowSpan;
        if (direction < 0 ? low <= LowestSemitone : high >= HighestSemitone) return;
        _octaveShift += direction;
        ScrollToMappedKeys();
    }

    /// <summary>Scrolls as little as it takes to bring the mapped keys in sight (clear of the side borders), centred when they cannot all fit.</summary>
    void ScrollToMappedKeys()
    {
        float w = W / keys, sw = Engine.Input.ScreenWidth;
        float left = float.MaxValue, right = float.MinValue;
        for (int r = 0; r < KeyRows.Length; r++)
        {
            int k = MappedKey(r);
            if (k < 0) continue;
            float x0 = k < WhiteCount ? w * k : w * (values1[k - WhiteCount] + 0.5f);
            float x1 = k < WhiteCount ? x0 + w : x0 + w - 15;
            left = MathF.Min(left, x0);
            right = MathF.Max(right, x1);
        }
        if (left > right) return;
        const float border = 15;
        float view = sw - 2 * border;
        float s = hSliderValue;
        if (right - left > view) s = (left + right) / 2 - sw / 2;
        else if (left < s + border) s = left - border;
        else if (right > s + sw - border) s = right - sw + border;
        hSliderValue = ClampScroll(s, w);
    }

    /// <summary>Scrolls as little as it takes to bring key <paramref name="k"/> in sight, clear of the side borders.</summary>
    void ScrollToKey(int k)
    {
        float w = W / keys, sw = Engine.Input.ScreenWidth;
        const float border = 15;
        float x0 = k < WhiteCount ? w * k : w * (values1[k - WhiteCount] + 0.5f);
        float x1 = k < WhiteCount ? x0 + w : x0 + w - 15;
        float s = hSliderValue;
        if (x0 < s + border) s = x0 - border;
        else if (x1 > s + sw - border) s = x1 - sw + border;
        else return;
        hSliderValue = ClampScroll(s, w);
    }

    float ClampScroll(float s, float w) => Math.Clamp(s, 0, MathF.Max(0, w * WhiteCount - Engine.Input.ScreenWidth));

    /// <summary>The wheel over the keyboard and its sliders scrolls it a white key per notch; with shift it zooms.</summary>
    void WheelFrame(InputState input)
    {
        var wheel = input.Wheel;
        if (wheel == default || input.MousePosition is not { } at || at.Y < WheelAreaTop()) return;
        if ((input.Modifiers & KeyModifiers.Shift) != 0)
        {
            // Some systems turn a shifted wheel into a sideways one. Away from the user zooms in (fewer keys),
            // about the pointer: the key under it stays under it.
            float notches = wheel.Y != 0 ? wheel.Y : wheel.X;
            float under = (hSliderValue + at.X) / (W / keys);
            vSliderValue = Math.Clamp(vSliderValue - notches, 10, 20);
            keys = vSliderValue;
            hSliderValue = ClampScroll(under * (W / keys) - at.X, W / keys);
            return;
        }
        float w = W / keys;
        hSliderValue = ClampScroll(hSliderValue + (wheel.X - wheel.Y) * w, w);
    }

    /// <summary>The top of the sliders: the wheel turns the keyboard from there down, and leaves the song player above alone.</summary>
    float WheelAreaTop()
    {
        float sh = Engine.Input.ScreenHeight, y0 = yOffset;
        return y0 * 0.5f - y0 / 10 + movedowntopbar + sh / 4.2f;
    }
}
