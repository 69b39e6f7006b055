using Tapjam.Platform.Gui;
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
    /// <summary>Where this pass drew each label, with the key it names (for the tests of this assembly).</summary>
    readonly (RectF Rect, int Key)[] _labelRects = new (RectF, int)[8 + 34];
    int _labelCount;
    internal ReadOnlySpan<(RectF Rect, int Key)> LabelRects => _labelRects.AsSpan(0, _labelCount);

    /// <summary>The lowest line of a white key's face on screen: above its front lip, and never below the window.</summary>
    static float FaceBottom(RectF key, float sh) =>
        MathF.Min(key.Y + key.Height * (Assets.PianoTextures.WhiteBodyEnd - Assets.PianoTextures.WhiteLipShare), sh);

    void DrawKeyLabels(float w, float sw, float sh)
    {
        var gui = Engine.Gui;
        _labelCount = 0;
        // The names grow with the keys, up to their reference size scaled by the window's height, so a
        // large or HiDPI window shows them as a 1520 x 720 window does.
        float scale = MathF.Max(1, sh / ReferenceHeight);
        float nameSize = Math.Clamp(w * 0.3f, 10, 24 * scale);
        float capSize = Math.Clamp(w * 0.26f, 9, 20 * scale);
        for (int c = 0; c < CNames.Length; c++)
        {
            int k = 2 + 7 * c;
            var r = Rects[k];
            if (r.X + r.Width < 0 || r.X > sw) continue;
            var at = NameRect(r, sh, nameSize);
            bool middle = k == MiddleCKey;
            gui.Label(at, CNames[c], nameSize, middle ? MiddleCColor : NameColor, bold: middle);
            _labelRects[_labelCount++] = (at, k);
            if (middle) gui.DrawRect(new RectF(r.X + r.Width * 0.3f, at.Y + at.Height, r.Width * 0.4f, MathF.Max(2, nameSize * 0.18f)), MiddleCColor);
        }

        if (!_keyboardPlayUsed) return;
        Array.Clear(_capsPlaced);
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
                // Above the C names, in the part of the key below the black keys, each letter on a line of its own.
                float y = NameRect(r, sh, nameSize).Y - capSize * 1.5f * (stack + 1);
                at = new RectF(r.X, y, r.Width, capSize * 1.4f);
                gui.Label(at, KeyCaps[row], capSize, CapOnWhite, bold: true);
            }
            else
            {
                var r = playRects[k];
                if (r.X + r.Width < 0 || r.X > sw) continue;
                float y = r.Y + r.Height - capSize * 1.6f * (stack + 1) - 4 * scale;
                at = new RectF(r.X, y, r.Width, capSize * 1.4f);
                gui.Label(at, KeyCaps[row], capSize, CapOnBlack, bold: true);
            }
            _labelRects[_labelCount++] = (at, k);
        }
    }

    /// <summary>A C's name: at the foot of the key's face, clear of its front lip, with room under it for middle C's bar.</summary>
    static RectF NameRect(RectF key, float sh, float size)
    {
        float bottom = FaceBottom(key, sh) - size * 0.35f;
        return new RectF(key.X, bottom - size * 1.4f, key.Width, size * 1.4f);
    }
}
