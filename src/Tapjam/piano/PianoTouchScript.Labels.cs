using Tapjam.Platform.Rendering;

namespace Tapjam.Piano;

// Names on the keys: every C carries its octave's name at the foot of the key, middle C in the accent
// colour with a bar under it, and once the computer keyboard has played, the keys it reaches show their
// computer key in small letters.
public sealed partial class PianoTouchScript
{
    static readonly string[] CNames = ["C1", "C2", "C3", "C4", "C5", "C6", "C7", "C8"];
    static readonly Color32 NameColor = Color32.Hex(0x6B7080);
    static readonly Color32 MiddleCColor = Color32.Hex(0xC23B4A);
    static readonly Color32 CapOnWhite = Color32.Hex(0x3F6FB5);
    static readonly Color32 CapOnBlack = Color32.Hex(0xC9D6F0);

    /// <summary>Labels already placed on each key in this pass (two computer keys can reach one piano key).</summary>
    readonly int[] _capsPlaced = new int[KeyCount];

    void DrawKeyLabels(float w, float sw, float sh)
    {
        var gui = Engine.Gui;
        // The drawn white keys may reach below the screen (they are as tall as the keyboard, from half its height).
        float nameSize = Math.Clamp(w * 0.3f, 10, 24);
        for (int c = 0; c < CNames.Length; c++)
        {
            int k = 2 + 7 * c;
            var r = Rects[k];
            if (r.X + r.Width < 0 || r.X > sw) continue;
            var at = new RectF(r.X, MathF.Min(r.YMax, sh) - nameSize * 2.1f, r.Width, nameSize * 1.4f);
            bool middle = k == MiddleCKey;
            gui.Label(at, CNames[c], nameSize, middle ? MiddleCColor : NameColor, bold: middle);
            if (middle) gui.DrawRect(new RectF(r.X + r.Width * 0.3f, at.Y + at.Height, r.Width * 0.4f, MathF.Max(2, nameSize * 0.18f)), MiddleCColor);
        }

        if (!_keyboardPlayUsed) return;
        Array.Clear(_capsPlaced);
        float capSize = Math.Clamp(w * 0.26f, 9, 20);
        for (int row = 0; row < KeyRows.Length; row++)
        {
            int k = MappedKey(row);
            if (k < 0) continue;
            int stack = _capsPlaced[k]++;
            RectF at;
            if (k < WhiteCount)
            {
                var r = Rects[k];
                if (r.X + r.Width < 0 || r.X > sw) continue;
                // Above the C names, in the part of the key below the black keys.
                float y = MathF.Min(r.YMax, sh) - nameSize * 2.1f - capSize * 1.5f * (stack + 1);
                at = new RectF(r.X, y, r.Width, capSize * 1.4f);
                gui.Label(at, KeyCaps[row], capSize, CapOnWhite, bold: true);
            }
            else
            {
                var r = playRects[k];
                if (r.X + r.Width < 0 || r.X > sw) continue;
                float y = r.Y + r.Height - capSize * 1.6f * (stack + 1) - 4;
                at = new RectF(r.X, y, r.Width, capSize * 1.4f);
                gui.Label(at, KeyCaps[row], capSize, CapOnBlack, bold: true);
            }
        }
    }
}
