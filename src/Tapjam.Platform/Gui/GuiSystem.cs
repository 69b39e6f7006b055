using System.Numerics;
using Tapjam.Platform.Core;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.Gui;

/// <summary>
/// Immediate-mode GUI in screen pixels, origin top-left. Controls are drawn in call order over the
/// retained UI. Touches and the mouse (reported as a touch) drive it alike: a button is true in the pass
/// in which a pointer that went down on it is released on it; a slider follows the pointer that grabbed it.
/// </summary>
public sealed class GuiSystem
{
    enum Kind { Texture, Slider, Rect, Label }

    struct Command
    {
        public Kind Kind;
        public RectF Rect;
        public Texture? Texture;
        public float Fraction;
        public GuiStyle? Thumb;
        public GuiStyle? Track;
        public Color32 Color;
        public string? Text;
        public float Size;
        public bool Bold;
    }

    readonly Engine _engine;
    Command[] _commands = new Command[256];
    int _count;
    int _controlId;
    // pointer id -> control id it grabbed (down inside), with the control's kind known at grab time
    readonly Dictionary<int, int> _hot = new();

    internal GuiSystem(Engine engine) => _engine = engine;

    public GuiSkin Skin { get; } = new();

    /// <summary>The track drawn under slider thumbs when the style has none.</summary>
    public Color32 SliderTrackColor = new(255, 255, 255, 60);
    public Color32 SliderThumbColor = new(235, 235, 240, 255);

    internal void BeginPass()
    {
        _count = 0;
        _controlId = 0;
    }

    internal void EndPass()
    {
        // A pointer that ended this frame releases whatever it held.
        var input = _engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _hot.Remove(t.FingerId);
        }
    }

    public int CommandCount => _count;

    public void DrawTexture(RectF rect, Texture? texture)
    {
        if (texture is null) return;
        Add(new Command { Kind = Kind.Texture, Rect = rect, Texture = texture });
    }

    /// <summary>Fills a rectangle with a colour.</summary>
    public void DrawRect(RectF rect, Color32 color)
    {
        if (color.A == 0) return;
        Add(new Command { Kind = Kind.Rect, Rect = rect, Color = color });
    }

    /// <summary>A line of text in the UI font, <paramref name="pixelSize"/> tall, centred in the rectangle.</summary>
    public void Label(RectF rect, string text, float pixelSize, Color32 color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || !(pixelSize >= 1) || color.A == 0) return;
        Add(new Command { Kind = Kind.Label, Rect = rect, Text = text, Size = pixelSize, Color = color, Bold = bold });
    }

    /// <summary>Draws a horizontal slider and returns the value after any drag.</summary>
    public float HorizontalSlider(RectF rect, float value, float leftValue, float rightValue)
    {
        int id = ++_controlId;
        var thumb = Skin.HorizontalSliderThumb;
        float thumbW = thumb.FixedWidth > 0 ? thumb.FixedWidth : rect.Height;
        var input = _engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var p = ToGui(t.Position);
            if (t.Phase == TouchPhase.Began && rect.Contains(p) && !_hot.ContainsKey(t.FingerId)) _hot[t.FingerId] = id;
            if (_hot.TryGetValue(t.FingerId, out var h) && h == id && t.Phase != TouchPhase.Canceled)
            {
                float usable = rect.Width - thumbW;
                float n = usable > 0 ? Math.Clamp((p.X - rect.X - thumbW / 2) / usable, 0, 1) : 0;
                value = leftValue + n * (rightValue - leftValue);
            }
        }
        float span = rightValue - leftValue;
        float frac = span != 0 ? Math.Clamp((value - leftValue) / span, 0, 1) : 0;
        Add(new Command { Kind = Kind.Slider, Rect = rect, Fraction = frac, Thumb = thumb, Track = Skin.HorizontalSlider });
        return value;
    }

    /// <summary>An invisible button (caption "" and a blank style): true in the pass of the click.</summary>
    public bool Button(RectF rect, string caption = "", GuiStyle? style = null)
    {
        int id = ++_controlId;
        bool clicked = false;
        var input = _engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var p = ToGui(t.Position);
            if (t.Phase == TouchPhase.Began && rect.Contains(p) && !_hot.ContainsKey(t.FingerId)) _hot[t.FingerId] = id;
            if (t.Phase == TouchPhase.Ended && _hot.TryGetValue(t.FingerId, out var h) && h == id && rect.Contains(p)) clicked = true;
        }
        if (style?.Normal is not null) DrawTexture(rect, style.Normal);
        return clicked;
    }

    Vector2 ToGui(Vector2 touchPos) => new(touchPos.X, _engine.Input.ScreenHeight - touchPos.Y);

    void Add(in Command c)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_count++] = c;
    }

    internal void Draw(IRenderer r)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _commands[i];
            switch (c.Kind)
            {
                case Kind.Texture:
                    r.DrawTexture(c.Texture!, c.Rect, Color32.White);
                    break;
                case Kind.Slider:
                    DrawSlider(r, in c);
                    break;
                case Kind.Rect:
                    r.FillRect(c.Rect, c.Color);
                    break;
                case Kind.Label:
                    DrawLabel(r, in c);
                    break;
            }
        }
    }

    static void DrawLabel(IRenderer r, in Command c)
    {
        var tex = r.TextTexture(c.Text!, c.Size, c.Bold);
        if (tex is null) return;
        var rect = c.Rect;
        float w = tex.Width, h = tex.Height;
        r.DrawTexture(tex, new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h), c.Color);
    }

    void DrawSlider(IRenderer r, in Command c)
    {
        var thumb = c.Thumb!;
        float thumbW = thumb.FixedWidth > 0 ? thumb.FixedWidth : c.Rect.Height;
        float thumbH = thumb.FixedHeight > 0 ? thumb.FixedHeight : c.Rect.Height;
        var rect = c.Rect;
        if (c.Track?.Normal is not null) r.DrawTexture(c.Track.Normal, rect, Color32.White);
        else r.FillRect(new RectF(rect.X + thumbW / 2, rect.Y + rect.Height / 2 - 3, rect.Width - thumbW, 6), SliderTrackColor);
        float x = rect.X + (rect.Width - thumbW) * c.Fraction;
        var tr = new RectF(x, rect.Y + (rect.Height - thumbH) / 2, thumbW, thumbH);
        if (thumb.Normal is not null) r.DrawTexture(thumb.Normal, tr, Color32.White);
        else r.FillRect(tr, SliderThumbColor);
    }
}
