using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.Songs;

/// <summary>
/// Shrinks a text element's font (down to <see cref="minSize"/>) when its text would run past the element's
/// width, so long song names stay inside their row or card, in steps of a tenth (see <see cref="Step"/>).
/// Measures only when the text changes.
/// </summary>
public sealed class FitTextWidth : Component
{
    public TextElement? text;
    public float maxSize = 28;
    public float minSize = 11;

    /// <summary>Makes <paramref name="text"/> shrink to fit its place, starting from its present size.</summary>
    public static FitTextWidth Attach(TextElement text)
    {
        var fit = text.Object.Add<FitTextWidth>();
        fit.text = text;
        fit.maxSize = text.FontSize;
        return fit;
    }

    string? _measured;
    float _measuredWidth = -1, _measuredScale;

    public override void OnSceneStart() => Fit();
    public override void OnFrame() => Fit();

    public void Fit()
    {
        var t = text;
        if (t is null) return;
        float width = t.Object.Rect.Size.X;
        float scale = LayoutRect.CanvasOf(t.Object)?.ScaleFactor ?? 1;
        if (!(scale > 0)) scale = 1;
        if (ReferenceEquals(t.Text, _measured) && width == _measuredWidth && scale == _measuredScale) return;
        _measured = t.Text;
        _measuredWidth = width;
        _measuredScale = scale;
        if (string.IsNullOrEmpty(t.Text) || width <= 0) { t.FontSize = maxSize; return; }
        // Measured at the size it is drawn at: small sizes are a little wider than the large ones scaled down.
        float natural = Engine.Renderer.MeasureText(t.Text, maxSize * scale, t.Bold).X / scale;
        t.FontSize = natural <= width ? maxSize : Step(maxSize, maxSize * width / natural * 0.97f, minSize);
    }

    /// <summary>
    /// The largest of the sizes max, max × 0.9, max × 0.81 ... that is no larger than <paramref name="fits"/>
    /// (and no smaller than <paramref name="min"/>). A few sizes, not one per text: each size a changing text
    /// is drawn at keeps a glyph picture of its own, so names shrunk to sizes of their own would add one per song.
    /// </summary>
    public static float Step(float max, float fits, float min)
    {
        float size = max;
        while (size > fits && size * 0.9f >= min) size *= 0.9f;
        return size <= fits ? size : min;
    }
}
