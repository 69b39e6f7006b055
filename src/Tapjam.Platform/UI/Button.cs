using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

/// <summary>A click (press and release on the same object) runs <see cref="OnClick"/>. Tints its graphic while pressed.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Action? OnClick;
    public bool Interactable = true;
    public Graphic? Target;
    public Color32 PressedTint = new(200, 200, 200, 255);
    Color32 _normal;
    bool _pressed;

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        Target ??= Object.Get<Graphic>();
        if (Target is not null && !_pressed) { _normal = Target.Color; Target.Color = Mul(_normal, PressedTint); }
        _pressed = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_pressed && Target is not null) Target.Color = _normal;
        _pressed = false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) OnClick?.Invoke();
    }

    static Color32 Mul(Color32 a, Color32 b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), a.A);
}
