/*
 * Builds the pattern buttons, the song chain strip and Undo on the Mix panel, and hands their
 * faces, labels and fade groups to the panel's PatternControls. BuildPatternControls has to run
 * before BuildUndoButton, which looks that component up on the same panel; BuildMixPanel calls
 * them in that order. Taps go to the EventsPattern added to each button.
 */
using System.Numerics;
using Tapjam.DrumUi;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.Scenes;

public sealed partial class DrumScene
{
    /// <summary>The pattern buttons share the groove row, between the metronome and Clear.</summary>
    const float PatternLeft = 866, PatternSize = 64, PatternGap = 8;
    /// <summary>The chain strip under the groove row.</summary>
    const float ChainTop = GrooveTop + GrooveHeight + 12, ChainHeight = 60;
    /// <summary>
    /// The "+" button spans 200 to 260, so the entries start 20 after it.
    /// </summary>
    const float EntryLeft = 280, EntryWidth = 52, EntryGap = 6;

    /// <summary>Pattern buttons A to H, Copy and the Song toggle in the groove row; the chain strip under it; Undo in the top bar.</summary>
    static void BuildPatternControls(SceneObject panel, SceneObject grid)
    {
        var controls = panel.Add<PatternControls>();
        controls.grid = grid;
        // Centres the buttons in the taller groove row: (72 - 64) / 2 = 4 below its top. Going
        // down is negative, because TextButton anchors to the parent's top left.
        float y = -GrooveTop - (GrooveHeight - PatternSize) / 2;
        for (int k = 0; k < PatternBank.Count; k++)
        {
            var b = TextButton(panel, "ButtonPattern" + PatternBank.NameOf(k), new Vector2(PatternLeft + k * (PatternSize + PatternGap), y),
                               new Vector2(PatternSize, PatternSize), PatternBank.NameOf(k), 32, out controls.patternFaces[k], out controls.patternLetters[k]);
            b.Add<EventsPattern>();
        }
        // The last button's gap plus 6 leaves 14 before Copy. With eight buttons this is 866 + 8 *
        // 72 + 6 = 1448, so Song ends at 1788, short of Clear's left edge at 1844.
        float after = PatternLeft + PatternBank.Count * (PatternSize + PatternGap) + 6;
        TextButton(panel, "ButtonPatternCopy", new Vector2(after, y), new Vector2(128, PatternSize), "Copy", 28, out controls.copyFace, out controls.copyLabel)
            .Add<EventsPattern>();
        TextButton(panel, "ButtonSong", new Vector2(after + 144, y), new Vector2(196, PatternSize), "Song off", 28, out controls.songFace, out controls.songLabel)
            .Add<EventsPattern>();

        var caption = SceneKit.Place(panel, "ChainCaption", new Vector2(0, 1), new Vector2(56, -ChainTop), new Vector2(136, ChainHeight), new Vector2(0, 1));
        controls.chainCaption = SceneKit.Text(caption, "Chain", 26, DrumLook.TextMuted, bold: true, align: TextAlign.Left);
        TextButton(panel, "ButtonChainAdd", new Vector2(200, -ChainTop), new Vector2(ChainHeight, ChainHeight), "+", 40, out _, out _)
            .Add<EventsPattern>();
        var strip = SceneKit.Place(panel, "ChainStrip", new Vector2(0, 1), new Vector2(EntryLeft, -ChainTop),
                                   new Vector2(PatternControls.VisibleEntries * (EntryWidth + EntryGap), ChainHeight), new Vector2(0, 1));
        for (int i = 0; i < PatternControls.VisibleEntries; i++)
        {
            var entry = TextButton(strip, "ChainEntry" + i, new Vector2(i * (EntryWidth + EntryGap), 0), new Vector2(EntryWidth, ChainHeight), "A", 28,
                                   out controls.entryFaces[i], out controls.entryLetters[i]);
            var g = entry.Add<FadeGroup>();
            // Entries start invisible and let touches through, so an unused place in the strip
            // takes no taps; the group is kept in entryGroups so that PatternControls can reach
            // it.
            g.Alpha = 0; g.Interactable = false; g.BlocksInput = false;
            controls.entryGroups[i] = g;
            entry.Add<EventsPattern>();
        }
    }

    /// <summary>Undo, in the top bar beside Export; a child of the Mix panel, so it shows and hides with it.</summary>
    static void BuildUndoButton(SceneObject mixPanel)
    {
        // Positions count from the panel's top right corner. Export's left edge is at -258 - 214 =
        // -472, so -488 leaves a gap of 16; the positive y lifts the button out of the panel into
        // the top bar.
        var undo = IconButton(mixPanel, "ButtonUndo", new Vector2(1, 1), new Vector2(-488, TopBar - 20), new Vector2(190, 80),
                              new Vector2(1, 1), DrumLook.PanelRaised, DrumIcons.UndoArrow, "Undo", 30);
        undo.Add<EventsPattern>();
        var controls = mixPanel.Get<PatternControls>();
        // IconButton names its text child "Label". Without a PatternControls on the panel the
        // button is still built, but its label is not linked.
        if (controls is not null) controls.undoLabel = undo.FindChild("Label")?.Get<TextElement>();
    }

    static SceneObject TextButton(SceneObject parent, string name, Vector2 position, Vector2 size, string label, float fontSize,
                                  out Image? face, out TextElement? text)
    {
        var b = SceneKit.Place(parent, name, new Vector2(0, 1), position, size, new Vector2(0, 1));
        // The corner radius follows the shorter side, so wide and square buttons of one height
        // match: 64 gives 19.2.
        face = Box(b, DrumLook.PanelRaised, MathF.Min(size.X, size.Y) * 0.3f);
        b.Add<Button>().Target = face;
        text = SceneKit.Text(SceneKit.Fill(b, "Label"), label, fontSize, DrumLook.Text, bold: true);
        return b;
    }
}
