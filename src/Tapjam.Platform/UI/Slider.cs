using System.Numerics;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.UI;

/// <summary>A horizontal slider: dragging along its rectangle sets <see cref="Value"/> in [MinValue, MaxValue].
/// <see cref="FillRect"/> and <see cref="HandleRect"/> (optional children) follow the value.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    float _value;
    public float MinValue;
    public float MaxValue = 1f;
    public bool Interactable = true;
    public LayoutRect? FillRect;
    public LayoutRect? HandleRect;
    /// <summary>Raised on every change of the value, by the user or by code.</summary>
    public Action<float>? OnValueChanged;
    /// <summary>Raised only when the user drags the slider.</summary>
    public Action<float>? OnUserInput;
    /// <summary>Raised when the user lets go of the slider.</summary>
    public Action<float>? OnRelease;
    public bool IsDragging { get; private set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            OnValueChanged?.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(value, MinValue, MaxValue);
        UpdateVisuals();
    }

    public override void OnSceneStart() => UpdateVisuals();

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect is not null) { FillRect.AnchorMin = new Vector2(0, 0); FillRect.AnchorMax = new Vector2(n, 1); }
        if (HandleRect is not null) { HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y); HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y); }
    }

    public void OnPointerDown(PointerEventData e) { if (!Interactable) return; IsDragging = true; SetFromPointer(e); }
    public void OnDrag(PointerEventData e) { if (Interactable && IsDragging) SetFromPointer(e); }
    public void OnPointerUp(PointerEventData e)
    {
        if (!IsDragging) return;
        IsDragging = false;
        OnRelease?.Invoke(_value);
    }

    void SetFromPointer(PointerEventData e)
    {
        var r = Object.Rect.ScreenRect;
        float guiX = e.Position.X;
        float n = r.Width > 0 ? Math.Clamp((guiX - r.X) / r.Width, 0, 1) : 0;
        var before = _value;
        Value = MinValue + n * (MaxValue - MinValue);
        if (_value != before) OnUserInput?.Invoke(_value);
    }
}
