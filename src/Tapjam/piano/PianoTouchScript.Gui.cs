using Tapjam.Platform.Gui;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;

namespace Tapjam.Piano;

// The GUI pass: lays out and draws the top bar controls and the keyboard, and recomputes the touch
// zones that the frame step tests. Everything is in screen pixels, origin top-left.
public sealed partial class PianoTouchScript
{
    // An invisible button's style: no background, no text. One instance serves every pass, so the pass allocates nothing.
    readonly GuiStyle _blank = new();

    public override void OnGui()
    {
        var gui = Engine.Gui;
        FitToScreen();
        float sw = Engine.Input.ScreenWidth, sh = Engine.Input.ScreenHeight;
        float y0 = yOffset;
        float m = movedowntopbar;
        float m2 = movedowntopbar / 2;

        float sliderY = y0 * 0.5f - y0 / 10 + m + sh / 4.2f;
        float b = y0 * 0.5f * 0.6f;
        float buttonY = y0 * 0.5f - y0 * 0.25f + m + sh * 0.25f;

        // The sliders first; the zoom result is the key count the keys below are laid out with.
        if (style is not null) gui.Skin.HorizontalSliderThumb = style;
        _scrollRect = new RectF(Engine.Input.ScreenWidth / 30, sliderY, sw / 3.9f, _sliderHeight);
        hSliderValue = gui.HorizontalSlider(_scrollRect, hSliderValue, 0, W * 52 / keys - sw);
        _zoomRect = new RectF(sw / 1.43f, sliderY, sw / 3.9f, _sliderHeight);
        // Fewer keys is more zoom: the thumb goes right as the keys grow.
        vSliderValue = gui.HorizontalSlider(_zoomRect, vSliderValue, 20, 10);
        keys = vSliderValue;
        ClampScroll();

        var inst1Rect = _inst1Rect = new RectF(sw / 2.4f, buttonY, b, b);
        var inst2Rect = _inst2Rect = new RectF(sw / 1.95f, buttonY, b, b);
        var inst3Rect = _inst3Rect = new RectF(sw / 1.65f, buttonY, b, b);

        _sustainRect = default;
        if (!hidesustain)
        {
            var sustainRect = _sustainRect = new RectF(sw / 3.1f, buttonY, b, b);
            gui.DrawTexture(sustainRect, sustain ? SustainButton_1 : SustainButton_2);
            if (gui.Button(sustainRect, "", _blank))
            {
                sustain = !sustain;
                keyListener?.SustainChanged(sustain);
            }
        }

        // The instrument textures show the selection as it was before this pass's clicks.
        if (inst1) DrawInstrumentButtons(inst1Rect, Inst1Button_1, inst2Rect, Inst2Button_2, inst3Rect, Inst3Button_2);
        else if (inst2) DrawInstrumentButtons(inst1Rect, Inst1Button_2, inst2Rect, Inst2Button_1, inst3Rect, Inst3Button_2);
        else if (inst3) DrawInstrumentButtons(inst1Rect, Inst1Button_2, inst2Rect, Inst2Button_2, inst3Rect, Inst3Button_1);

        if (gui.Button(inst1Rect, "", _blank)) SelectInstrument(1);
        if (gui.Button(inst2Rect, "", _blank)) SelectInstrument(2);
        if (gui.Button(inst3Rect, "", _blank)) SelectInstrument(3);

        // All white keys first, then the black keys over them.
        float w = W / keys;
        float s = hSliderValue;
        float zoneH = H * 0.5f - m2;
        for (int i = 0; i < KeyCount; i++)
        {
            if (i < WhiteCount)
            {
                float x = w * i - s;
                playRects[i] = new RectF(x, y0 + H * 0.5f + m2, w, zoneH);
                Rects[i] = new RectF(x, sh * 0.5f, w, H - m);
                gui.DrawTexture(Rects[i], playedSound[i] ? WhiteKeyDown : WhiteKey);
                topRects[i] = new RectF(w * values2[i] - s, y0 + m, i == WhiteCount - 1 ? w : w * 0.5f, zoneH);
            }
            else
            {
                int j = i - WhiteCount;
                playRects[i] = new RectF(w * 0.5f + w * values1[j] - s, sh / 2.05f, w - 15, zoneH + 10);
                gui.DrawTexture(playRects[i], playedSound[i] ? BlackKeyDown : BlackKey);
            }
        }

        DrawKeyLabels(w, sw, sh);

        // The borders cover the keys' outer edges.
        RectHead2 = new RectF(0, 0, 15, sh);
        gui.DrawTexture(RectHead2, SideBorder);
        RectHead3 = new RectF(sw - 15, 0, 15, sh);
        gui.DrawTexture(RectHead3, SideBorder);

        SaveStateWhenSettled();
    }

    void DrawInstrumentButtons(RectF r1, Texture? t1, RectF r2, Texture? t2, RectF r3, Texture? t3)
    {
        var gui = Engine.Gui;
        gui.DrawTexture(r1, t1);
        gui.DrawTexture(r2, t2);
        gui.DrawTexture(r3, t3);
    }
}
