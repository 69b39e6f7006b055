// The lower-case name `managerImage` is fixed by the design; keep it.
using System.Numerics;
using Tapjam.Platform.Input;
using Tapjam.Platform.UI;

namespace Tapjam.Shell;

/// <summary>
/// Corrects the placement and size of two UI elements for five known phone screens. When the window
/// changes size the elements go back to the scene's own layout and the correction for the new size, if
/// any, is applied again.
/// </summary>
public sealed class managerImage : Component
{
    public LayoutRect? i1;
    public LayoutRect? i2;

    // The scene's own layout of the two elements, before any correction.
    (Vector2 Position, Vector2 Size)? _own1, _own2;
    int _width, _height;

    public override void OnCreate()
    {
        _own1 = Own(i1);
        _own2 = Own(i2);
        Apply();
    }

    public override void OnFrame()
    {
        if (Engine.Input.ScreenWidth == _width && Engine.Input.ScreenHeight == _height) return;
        Restore(i1, _own1);
        Restore(i2, _own2);
        Apply();
    }

    void Apply()
    {
        int w = _width = Engine.Input.ScreenWidth, h = _height = Engine.Input.ScreenHeight;
        if (w == 1520 && h == 720)
        {
            Size(i1, 675f, 84.9f);
            Size(i2, 675f, 84.9f);
            Pos(i2, -55f, -240.9f);
        }
        if (w == 2960 && h == 1440) Row(45f, -257.9f, 635f, 63.85f, -60f);
        if (w == 2340 && h == 1080) Row(45f, -254.6f, 670f, 72.57f, -60f);
        if (w == 2160 && h == 1080) Row(45f, -255f, 620f, 71.37f, -60f);
        if (w == 2560 && h == 1440) Row(45f, -256.1f, 540f, 66.88f, -60f);
    }

    void Row(float x1, float y, float sw, float sh, float x2)
    {
        Pos(i1, x1, y);
        Size(i1, sw, sh);
        Pos(i2, x2, y);
        Size(i2, sw, sh);
    }

    static (Vector2, Vector2)? Own(LayoutRect? r) => r is null ? null : (r.AnchoredPosition, r.SizeDelta);

    static void Restore(LayoutRect? r, (Vector2 Position, Vector2 Size)? own)
    {
        if (r is null || own is not { } o) return;
        r.AnchoredPosition = o.Position;
        r.SizeDelta = o.Size;
    }

    static void Pos(LayoutRect? r, float x, float y) { if (r is not null) r.AnchoredPosition = new Vector2(x, y); }
    static void Size(LayoutRect? r, float w, float h) { if (r is not null) r.SizeDelta = new Vector2(w, h); }
}
