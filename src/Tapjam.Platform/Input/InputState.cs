using System.Numerics;

namespace Tapjam.Platform.Input;

/// <summary>
/// Touches, keys and the screen size as the frame sees them. The host feeds raw events (window pixels,
/// origin top-left); <see cref="BeginFrame"/> turns them into this frame's touch list, which includes the
/// touches that ended or were cancelled in it. The left mouse button is a touch while no finger is down.
/// </summary>
public sealed class InputState
{
    /// <summary>Touches tracked at once. Every finger on the screen is reported, the eleventh and later ones too
    /// (the piano sounds keys under them); a finger beyond this many is ignored until one lifts.</summary>
    public const int MaxTracked = 32;

    sealed class Tracked
    {
        public long Source;          // SDL finger id, or MouseSource
        public int FingerId;
        public Vector2 Pos;          // top-left origin, pixels
        public Vector2 LastReported;
        public bool BeganPending, EndPending, CancelPending, Live, ReportedBegan;
        public double DownAt = double.NaN; // game time of the press, when the host knows it
    }

    public const long MouseSource = long.MinValue;

    readonly Tracked[] _tracked = new Tracked[MaxTracked];
    readonly Touch[] _frame = new Touch[MaxTracked];
    int _frameCount;
    const int KeySlots = 256;
    readonly bool[] _keysHeld = new bool[KeySlots];
    readonly bool[] _keysDown = new bool[KeySlots];      // pressed this frame, not by auto-repeat
    readonly bool[] _keysDownRaw = new bool[KeySlots];   // pressed this frame, auto-repeat included
    KeyEvent[] _keyEventsPending = new KeyEvent[64];
    KeyEvent[] _keyEvents = new KeyEvent[64];
    int _keyEventsPendingCount, _keyEventCount;
    Vector2 _wheelPending;
    readonly System.Text.StringBuilder _textPending = new();
    string _textThisFrame = "";
    int _fingersDown;

    public InputState(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        for (int i = 0; i < MaxTracked; i++) _tracked[i] = new Tracked();
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Set while a focused text field takes the keys typed into it.</summary>
    public object? KeyboardFocus { get; set; }

    public int TouchCount => _frameCount;
    public Touch GetTouch(int index) => _frame[index];

    /// <summary>Key pressed down during this frame (auto-repeat aside); false for everyone else while a text field has focus.</summary>
    public bool GetKeyDown(Key key) => KeyboardFocus is null && Slot(key) is int k && _keysDown[k];

    /// <summary>For the focused text field: keys pressed this frame, auto-repeat included, regardless of focus.</summary>
    public bool GetKeyDownRaw(Key key) => Slot(key) is int k && _keysDownRaw[k];

    /// <summary>The key is down now (between its press and its release, or the window losing focus).</summary>
    public bool IsKeyHeld(Key key) => Slot(key) is int k && _keysHeld[k];

    /// <summary>The modifiers whose keys are held now.</summary>
    public KeyModifiers Modifiers { get; private set; }

    /// <summary>The keys that went down or up in this frame, in order (auto-repeats flagged), focus or not.</summary>
    public int KeyEventCount => _keyEventCount;
    public KeyEvent GetKeyEvent(int index) => _keyEvents[index];

    /// <summary>Mouse wheel movement in this frame, in notches: Y up (away from the user) positive, X right positive.</summary>
    public Vector2 Wheel { get; private set; }

    /// <summary>Where the mouse was last seen, window pixels, origin top-left; null before it has been.</summary>
    public Vector2? MousePosition { get; private set; }

    static int? Slot(Key key) => (uint)key < KeySlots ? (int)key : null;

    /// <summary>Text typed this frame (for the focused text field).</summary>
    public string TextTyped => _textThisFrame;

    /// <summary>
    /// When the newest press of this frame (a finger, the mouse button, a key) happened, in seconds on the
    /// wall clock of <see cref="Audio.DeviceTiming.WallNow"/>, as the device's event said; NaN when no press
    /// came from a device in this frame (none at all, or a scripted one).
    /// </summary>
    public double PressWallTime { get; private set; } = double.NaN;
    double _pressWallPending = double.NaN;

    // ---- host side ------------------------------------------------------

    public void SetScreenSize(int width, int height) { ScreenWidth = width; ScreenHeight = height; }

    /// <summary>A finger goes down at window pixel (x, y); <paramref name="at"/> is the game time it happened at,
    /// when the host knows it more precisely than the frame (an event's own timestamp).</summary>
    public void FingerDown(long source, float x, float y, double at = double.NaN)
    {
        if (Find(source) is not null) return;
        var t = Alloc(source);
        if (t is null) return;
        t.Pos = new Vector2(x, y);
        t.DownAt = at;
        t.BeganPending = true;
        t.Live = true;
        if (source != MouseSource)
        {
            _fingersDown++;
            // A real finger takes over from the mouse.
            var m = Find(MouseSource);
            if (m is not null && !m.EndPending) m.CancelPending = true;
        }
    }

    public void FingerMove(long source, float x, float y)
    {
        var t = Find(source);
        if (t is null || t.EndPending || t.CancelPending) return;
        t.Pos = new Vector2(x, y);
    }

    public void FingerUp(long source, float x, float y)
    {
        var t = Find(source);
        if (t is null || t.EndPending || t.CancelPending) return;
        t.Pos = new Vector2(x, y);
        t.EndPending = true;
        if (source != MouseSource) _fingersDown = Math.Max(0, _fingersDown - 1);
    }

    public void FingerCancel(long source)
    {
        var t = Find(source);
        if (t is null || t.EndPending) return;
        t.CancelPending = true;
        if (source != MouseSource) _fingersDown = Math.Max(0, _fingersDown - 1);
    }

    /// <summary>Left mouse button. Ignored while a real finger is down; the host drops SDL's touch-synthesised mouse events.</summary>
    public void MouseDown(float x, float y, double at = double.NaN)
    {
        MousePosition = new Vector2(x, y);
        if (_fingersDown > 0) return;
        FingerDown(MouseSource, x, y, at);
    }

    public void MouseMove(float x, float y) { MousePosition = new Vector2(x, y); FingerMove(MouseSource, x, y); }
    public void MouseUp(float x, float y) => FingerUp(MouseSource, x, y);

    /// <summary>A press of the right mouse button at window pixel (x, y): reported in the next frame's <see cref="SecondaryClicks"/>.</summary>
    public void SecondaryClick(float x, float y)
    {
        if (_secondaryPendingCount < _secondaryPending.Length && float.IsFinite(x) && float.IsFinite(y))
            _secondaryPending[_secondaryPendingCount++] = new Vector2(x, y);
    }

    readonly Vector2[] _secondaryPending = new Vector2[8];
    readonly Vector2[] _secondary = new Vector2[8];
    int _secondaryPendingCount, _secondaryCount;

    /// <summary>The right clicks of this frame, in window pixels (origin top-left).</summary>
    public ReadOnlySpan<Vector2> SecondaryClicks => _secondary.AsSpan(0, _secondaryCount);

    /// <summary>Mouse wheel notches (fractions from smooth wheels and touchpads); Y positive away from the user.</summary>
    public void MouseWheel(float x, float y)
    {
        if (float.IsFinite(x) && float.IsFinite(y)) _wheelPending += new Vector2(x, y);
    }

    /// <summary>A key tapped: pressed and released within the next frame.</summary>
    public void KeyDown(Key key)
    {
        KeyPress(key, KeyNames.UsSymbol(key), Modifiers, repeat: false);
        KeyRelease(key, KeyNames.UsSymbol(key), Modifiers);
    }

    /// <summary>
    /// A key going down. An auto-repeat is passed on only while the key is held: after the window lost
    /// focus its key is released, and the repeats the system may still send do not press it again.
    /// </summary>
    public void KeyPress(Key key, int symbol, KeyModifiers modifiers, bool repeat)
    {
        if (Slot(key) is not int k || key == Key.None) return;
        if (_keysHeld[k]) repeat = true;
        else if (repeat) return;
        _keysHeld[k] = true;
        Modifiers |= KeyNames.ModifierOf(key);
        QueueKey(new KeyEvent(key, symbol, true, repeat, modifiers | Modifiers));
    }

    /// <summary>A key going up; nothing when it is not held (already released when the window lost focus).</summary>
    public void KeyRelease(Key key, int symbol, KeyModifiers modifiers)
    {
        if (Slot(key) is not int k || !_keysHeld[k]) return;
        _keysHeld[k] = false;
        RefreshModifiers();
        QueueKey(new KeyEvent(key, symbol, false, false, modifiers | Modifiers));
    }

    /// <summary>The window lost the keyboard: every held key is released, as its key-up may never come.</summary>
    public void FocusLost()
    {
        for (int k = 0; k < KeySlots; k++)
            if (_keysHeld[k])
            {
                _keysHeld[k] = false;
                QueueKey(new KeyEvent((Key)k, 0, false, false, KeyModifiers.None));
            }
        Modifiers = KeyModifiers.None;
    }

    void RefreshModifiers()
    {
        var m = KeyModifiers.None;
        for (var k = Key.LeftCtrl; k <= Key.RightGui; k++)
            if (_keysHeld[(int)k]) m |= KeyNames.ModifierOf(k);
        Modifiers = m;
    }

    void QueueKey(in KeyEvent e)
    {
        if (_keyEventsPendingCount == _keyEventsPending.Length) Array.Resize(ref _keyEventsPending, _keyEventsPending.Length * 2);
        _keyEventsPending[_keyEventsPendingCount++] = e;
    }

    public void TextInput(string text) => _textPending.Append(text);

    /// <summary>A device press (of any kind) happened at <paramref name="wall"/>, as its event's timestamp says.</summary>
    public void NotePressTime(double wall)
    {
        if (double.IsNaN(_pressWallPending) || wall > _pressWallPending) _pressWallPending = wall;
    }

    // ---- frame side -----------------------------------------------------

    internal void BeginFrame()
    {
        _frameCount = 0;
        foreach (var t in _tracked)
        {
            if (!t.Live) continue;
            TouchPhase phase;
            if (t.BeganPending && !t.ReportedBegan)
            {
                phase = TouchPhase.Began;
                t.ReportedBegan = true;
                t.BeganPending = false;
            }
            else if (t.CancelPending) phase = TouchPhase.Canceled;
            else if (t.EndPending) phase = TouchPhase.Ended;
            else phase = t.Pos != t.LastReported ? TouchPhase.Moved : TouchPhase.Stationary;
            t.LastReported = t.Pos;
            _frame[_frameCount++] = new Touch(t.FingerId, new Vector2(t.Pos.X, ScreenHeight - t.Pos.Y), phase);
        }
        Array.Clear(_keysDown);
        Array.Clear(_keysDownRaw);
        (_keyEvents, _keyEventsPending) = (_keyEventsPending, _keyEvents);
        _keyEventCount = _keyEventsPendingCount;
        _keyEventsPendingCount = 0;
        for (int i = 0; i < _keyEventCount; i++)
        {
            ref readonly var e = ref _keyEvents[i];
            if (!e.Down) continue;
            _keysDownRaw[(int)e.Key] = true;
            if (!e.Repeat) _keysDown[(int)e.Key] = true;
        }
        Wheel = _wheelPending;
        _wheelPending = Vector2.Zero;
        Array.Copy(_secondaryPending, _secondary, _secondaryPendingCount);
        _secondaryCount = _secondaryPendingCount;
        _secondaryPendingCount = 0;
        _textThisFrame = _textPending.Length == 0 ? "" : _textPending.ToString();
        _textPending.Clear();
        PressWallTime = _pressWallPending;
        _pressWallPending = double.NaN;
    }

    internal void EndFrame()
    {
        // Touches reported as ended or cancelled in this frame leave the list.
        for (int i = 0; i < _frameCount; i++)
        {
            var ph = _frame[i].Phase;
            if (ph is not (TouchPhase.Ended or TouchPhase.Canceled)) continue;
            foreach (var t in _tracked)
                if (t.Live && t.FingerId == _frame[i].FingerId && t.ReportedBegan)
                {
                    t.Live = false;
                    t.BeganPending = t.EndPending = t.CancelPending = t.ReportedBegan = false;
                }
        }
    }

    /// <summary>The game time at which the live touch <paramref name="fingerId"/> went down, as the host reported it; NaN when it did not.</summary>
    public double DownTime(int fingerId)
    {
        foreach (var t in _tracked)
            if (t.Live && t.FingerId == fingerId) return t.DownAt;
        return double.NaN;
    }

    Tracked? Find(long source)
    {
        foreach (var t in _tracked)
            if (t.Live && t.Source == source) return t;
        return null;
    }

    Tracked? Alloc(long source)
    {
        // Finger ids are the lowest free small numbers, as phones report them.
        for (int id = 0; id < MaxTracked; id++)
        {
            bool used = false;
            foreach (var t in _tracked) if (t.Live && t.FingerId == id) { used = true; break; }
            if (used) continue;
            foreach (var t in _tracked)
                if (!t.Live)
                {
                    t.Source = source;
                    t.FingerId = id;
                    t.BeganPending = t.EndPending = t.CancelPending = t.ReportedBegan = false;
                    return t;
                }
        }
        return null;
    }
}
