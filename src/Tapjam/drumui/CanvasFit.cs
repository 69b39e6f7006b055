using Tapjam.Platform.Input;
using Tapjam.Platform.UI;

namespace Tapjam.DrumUi;

/// <summary>
/// Keeps the whole reference canvas on screen at any window shape: a window narrower than the reference
/// matches its width (extra room above and below), a wider one matches its height (extra room at the sides).
/// </summary>
public sealed class CanvasFit : Component
{
    Canvas? _canvas;

    public override void OnCreate() => Fit();

    public override void OnFrame() => Fit();

    void Fit()
    {
        _canvas ??= Object.Get<Canvas>();
        if (_canvas is null) return;
        var input = Engine.Input;
        if (input.ScreenHeight <= 0 || _canvas.ReferenceHeight <= 0) return;
        float window = (float)input.ScreenWidth / input.ScreenHeight;
        float reference = _canvas.ReferenceWidth / _canvas.ReferenceHeight;
        _canvas.Match = window < reference ? 0f : 1f;
    }
}
