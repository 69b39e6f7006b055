using Tapjam.Platform.Input;

namespace Tapjam.Piano;

// The screen layout: the top bar's height, the keyboard's height and width and the slider size follow
// the window. They are taken at scene start and taken again, by the same rules, whenever the window
// changes size, keeping the same key at the left edge.
public sealed partial class PianoTouchScript
{
    /// <summary>The window the controls are drawn at their base size in (the default window).</summary>
    const float ReferenceWidth = 1520, ReferenceHeight = 720;
    const float BaseSliderHeight = 60;

    int _laidOutWidth, _laidOutHeight;
    float _sliderHeight = BaseSliderHeight;
    // The thumb size the scene data gave the style, before any scaling.
    float _thumbWidth = -1, _thumbHeight;

    /// <summary>Lays the keyboard out for the present screen when it differs from the one it was laid out for.</summary>
    void FitToScreen()
    {
        int sw = Engine.Input.ScreenWidth, sh = Engine.Input.ScreenHeight;
        if (sw == _laidOutWidth && sh == _laidOutHeight) return;
        float keyWidthBefore = keys > 0 && W > 0 ? W / keys : 0;
        LayOut(sw, sh);
        // The same key stays at the left edge: the offset is counted in key widths.
        if (keyWidthBefore > 0) hSliderValue = hSliderValue / keyWidthBefore * (W / keys);
        ClampScroll();
    }

    void LayOut(int sw, int sh)
    {
        _laidOutWidth = sw;
        _laidOutHeight = sh;
        yOffset = sh / 2.5f;
        H = sh - yOffset;
        W = sw;

        // The sliders and their thumbs grow and shrink with the screen as the retained UI does, but never
        // so tall that they reach down to the black keys.
        float scale = sw > 0 && sh > 0 ? MathF.Min(MathF.Sqrt(sw / ReferenceWidth * (sh / ReferenceHeight)), sh / ReferenceHeight) : 1;
        _sliderHeight = BaseSliderHeight * scale;
        if (style is not null)
        {
            if (_thumbWidth < 0) { _thumbWidth = style.FixedWidth; _thumbHeight = style.FixedHeight; }
            if (_thumbWidth > 0) style.FixedWidth = _thumbWidth * scale;
            if (_thumbHeight > 0) style.FixedHeight = _thumbHeight * scale;
        }
    }

    /// <summary>The scroll slider's right end: the keyboard's full width less the screen's.</summary>
    float ScrollRange => MathF.Max(0, W * WhiteCount / keys - Engine.Input.ScreenWidth);

    /// <summary>
    /// Keeps the scroll inside its range. The range shrinks when the keys grow (zoom) or the window
    /// changes; a scroll past the end would show no key at all.
    /// </summary>
    void ClampScroll()
    {
        float max = ScrollRange;
        if (!(hSliderValue >= 0)) hSliderValue = 0;
        else if (hSliderValue > max) hSliderValue = max;
    }
}
