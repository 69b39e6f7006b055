/*
 * A tap or a call to Focus makes the field the holder of Engine.Input.KeyboardFocus. While it
 * holds that, OnFrame appends the typed characters and handles Backspace, Return and Escape. Edits
 * go through the Text setter, which raises OnValueChanged, and Refresh derives the shown text from
 * the state on each frame.
 */
namespace Tapjam.Platform.UI;

/// <summary>An editable one-line text. A tap focuses it; while focused it consumes the keys typed into it.
/// Shows its text (or the placeholder) through <see cref="Display"/>, with a blinking caret.</summary>
public sealed class TextField : Component, IPointerDownHandler
{
    string _text = "";
    public TextElement? Display;
    public string Placeholder = "";
    public bool Editable = true;
    public int MaxLength = 200;
    public Action<string>? OnValueChanged;

    public bool IsFocused => Engine.Input.KeyboardFocus == this;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) { Refresh(); return; }
            _text = value;
            Refresh();
            OnValueChanged?.Invoke(_text);
        }
    }

    public void Focus() { if (Editable) { Engine.Input.KeyboardFocus = this; Engine.Ui.Focused = this; } }
    /// <summary>
    /// Each reference is cleared only when it points here, so a field that has already lost the
    /// keyboard can't take it from the next one.
    /// </summary>
    public void Unfocus() { if (IsFocused) Engine.Input.KeyboardFocus = null; if (Engine.Ui.Focused == this) Engine.Ui.Focused = null; Refresh(); }

    public void OnPointerDown(PointerEventData e) => Focus();

    public override void OnSceneStart() => Refresh();

    public override void OnFrame()
    {
        if (!IsFocused) { Refresh(); return; }
        var input = Engine.Input;
        var typed = input.TextTyped;
        if (typed.Length > 0)
        {
            // Collected in a local and assigned once, so a frame's typing raises one change event.
            // MaxLength limits typing, not text set by code.
            var t = _text;
            foreach (char ch in typed)
                if (!char.IsControl(ch) && t.Length < MaxLength) t += ch;
            Text = t;
        }
        if (input.GetKeyDownRaw(Input.Key.Backspace) && _text.Length > 0) Text = _text[..^1];
        if (input.GetKeyDownRaw(Input.Key.Return) || input.GetKeyDownRaw(Input.Key.Escape)) Unfocus();
        Refresh();
    }

    public override void OnDestroy() => Unfocus();

    string? _caretFor;
    string _withCaret = "|";

    void Refresh()
    {
        if (Display is null || Object is null || Object.Scene is null) return;
        // Half a second on, half off: at 1.3 s the doubled time truncates to 2 and the caret
        // shows, at 1.6 s to 3 and it hides.
        bool caret = IsFocused && ((long)(Engine.Time.Now * 2) % 2 == 0);
        var shown = _text.Length == 0 && !IsFocused ? Placeholder : _text;
        if (caret && !ReferenceEquals(_caretFor, shown)) { _caretFor = shown; _withCaret = shown + "|"; } // built once per text, not per frame
        Display.Text = caret ? _withCaret : shown;
    }
}
