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
    readonly bool[] _keysDownPending = new bool[16];
    readonly bool[] _keysDown = new bool[16];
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

    /// <summary>Key pressed down during this frame; false for everyone else while a text field has focus.</summary>
    public bool GetKeyDown(Key key) => KeyboardFocus is null && _keysDown[(int)key];

    /// <summary>For the focused text field: keys pressed this frame, regardless of focus.</summary>
    public bool GetKeyDownRaw(Key key) => _keysDown[(int)key];

    /// <summary>Text typed this frame (for the focused text field).</summary>
    public string TextTyped => _textThisFrame;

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
        if (_fingersDown > 0) return;
        FingerDown(MouseSource, x, y, at);
    }

    public void MouseMove(float x, float y) => FingerMove(MouseSource, x, y);
    public void MouseUp(float x, float y) => FingerUp(MouseSource, x, y);

    public void KeyDown(Key key) { if (key != Key.None) _keysDownPending[(int)key] = true; }
    public void TextInput(string text) => _textPending.Append(text);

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
        for (int i = 0; i < _keysDown.Length; i++) { _keysDown[i] = _keysDownPending[i]; _keysDownPending[i] = false; }
        _textThisFrame = _textPending.Length == 0 ? "" : _textPending.ToString();
        _textPending.Clear();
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
