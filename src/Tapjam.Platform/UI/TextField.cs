using Tapjam.Platform.Core;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

/// <summary>An editable one-line text. A tap focuses it; while focused it consumes the keys typed into it.
/// Shows its text (or the placeholder) through <see cref="Display"/>, with a blinking caret. Ctrl+A selects
/// the whole text (shown by <see cref="Selection"/>): what is typed next replaces it, Backspace clears it.</summary>
public sealed class TextField : Component, IPointerDownHandler
{
    string _text = "";
    public TextElement? Display;
    public string Placeholder = "";
    public bool Editable = true;
    public int MaxLength = 200;
    public Action<string>? OnValueChanged;
    /// <summary>Laid over the text while all of it is selected (optional); a child of <see cref="Display"/>'s object.</summary>
    public Image? Selection;
    bool _selected;

    /// <summary>True while the whole text is selected.</summary>
    public bool AllSelected => _selected && _text.Length > 0 && IsFocused;

    public void SelectAll()
    {
        _selected = _text.Length > 0;
        Refresh();
    }

    public bool IsFocused => Engine.Input.KeyboardFocus == this;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) { Refresh(); return; }
            _text = value;
            _selected = false;
            Refresh();
            OnValueChanged?.Invoke(_text);
        }
    }

    public void Focus() { if (Editable) { Engine.Input.KeyboardFocus = this; Engine.Ui.Focused = this; } }
    public void Unfocus() { if (IsFocused) Engine.Input.KeyboardFocus = null; if (Engine.Ui.Focused == this) Engine.Ui.Focused = null; _selected = false; Refresh(); }

    public void OnPointerDown(PointerEventData e) => Focus();

    public override void OnSceneStart() => Refresh();

    public override void OnFrame()
    {
        if (!IsFocused) { Refresh(); return; }
        var input = Engine.Input;
        for (int i = 0; i < input.KeyEventCount; i++)
        {
            var e = input.GetKeyEvent(i);
            if (e.Down && e.Key == Input.Key.A && e.Ctrl) SelectAll();
        }
        var typed = input.TextTyped;
        if (typed.Length > 0)
        {
            var t = AllSelected ? "" : _text;
            foreach (char ch in typed)
                if (!char.IsControl(ch) && t.Length < MaxLength) t += ch;
            _selected = false;
            Text = t;
        }
        if (input.GetKeyDownRaw(Input.Key.Backspace) && _text.Length > 0)
        {
            var t = AllSelected ? "" : _text[..^1];
            _selected = false;
            Text = t;
        }
        if (input.GetKeyDownRaw(Input.Key.Return) || input.GetKeyDownRaw(Input.Key.Escape)) Unfocus();
        Refresh();
    }

    public override void OnDestroy() => Unfocus();

    string? _caretFor;
    string _withCaret = "|";

    void Refresh()
    {
        if (Display is null || Object is null || Object.Scene is null) return;
        bool selected = AllSelected;
        ShowSelection(selected);
        bool caret = !selected && IsFocused && ((long)(Engine.Time.Now * 2) % 2 == 0);
        var shown = _text.Length == 0 && !IsFocused ? Placeholder : _text;
        if (caret && !ReferenceEquals(_caretFor, shown)) { _caretFor = shown; _withCaret = shown + "|"; } // built once per text, not per frame
        Display.Text = caret ? _withCaret : shown;
    }

    string? _selectionFor;

    void ShowSelection(bool selected)
    {
        var sel = Selection;
        if (sel is null) return;
        sel.Enabled = selected;
        if (!selected || ReferenceEquals(_selectionFor, _text)) return;
        _selectionFor = _text;
        var d = Display!;
        float width = MathF.Min(Engine.Renderer.MeasureText(_text, d.FontSize, d.Bold).X, d.Object.Rect.Size.X);
        float x = d.Align switch { Rendering.TextAlign.Left => 0, Rendering.TextAlign.Right => 1, _ => 0.5f };
        var r = sel.Object.Rect;
        r.AnchorMin = r.AnchorMax = new System.Numerics.Vector2(x, 0.5f);
        r.Pivot = new System.Numerics.Vector2(x, 0.5f);
        r.AnchoredPosition = System.Numerics.Vector2.Zero;
        r.SizeDelta = new System.Numerics.Vector2(width + 4, d.FontSize * 1.35f);
    }
}
