using Tapjam.Platform.Core;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

/// <summary>Maps a reference resolution onto the window (scale with screen size, width and height matched half and half).</summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1520;
    public float ReferenceHeight = 720;
    /// <summary>0 matches the width, 1 the height; in between blends the two logarithmically.</summary>
    public float Match = 0.5f;
    /// <summary>Scale so that the whole reference area always fits the window (the larger side gets more
    /// room) instead of blending width and height by <see cref="Match"/>.</summary>
    public bool Expand;
    public int SortOrder;
    /// <summary>Background colour cleared behind this canvas when it is the lowest one (alpha 0: none).</summary>
    public Color32 Background = Color32.Clear;

    public float ScaleFactor
    {
        get
        {
            var input = Engine.Input;
            if (Expand) return MathF.Min(input.ScreenWidth / ReferenceWidth, input.ScreenHeight / ReferenceHeight);
            float lw = MathF.Log2(input.ScreenWidth / ReferenceWidth);
            float lh = MathF.Log2(input.ScreenHeight / ReferenceHeight);
            return MathF.Pow(2, lw + (lh - lw) * Match);
        }
    }

    /// <summary>The canvas in canvas units: the window divided by the scale factor.</summary>
    public RectF CanvasArea
    {
        get
        {
            float s = ScaleFactor;
            return new RectF(0, 0, Engine.Input.ScreenWidth / s, Engine.Input.ScreenHeight / s);
        }
    }

    public override void OnCreate() => Engine.Ui.Register(this);
    public override void OnDestroy() => Engine.Ui.Unregister(this);
}
