using Tapjam.Platform.Core;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

/// <summary>A click (press and release on the same object) runs <see cref="OnClick"/>. Tints its graphic while pressed.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Action? OnClick;
    public bool Interactable = true;
    public Graphic? Target;
    public Color32 PressedTint = new(200, 200, 200, 255);
    bool _pressed;

    // The tint is applied when the graphic is drawn, so it shows through a gradient and leaves the
    // graphic's own colour to whoever sets it while the button is held.
    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        Target ??= Object.Get<Graphic>();
        if (Target is not null) Target.Tint = PressedTint;
        _pressed = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_pressed && Target is not null) Target.Tint = Color32.White;
        _pressed = false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) OnClick?.Invoke();
    }
}
