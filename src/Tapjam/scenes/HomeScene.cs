/*
 * Builds the start menu in a single pass and keeps no state of its own. Build sets up the
 * engine-wide helpers, then the canvas and its navigation component, and passes that component's
 * members to Card and Pill as click handlers. Those two helpers differ in how they take clicks: a
 * card has a separate hit area, a pill uses its own picture.
 */
using System.Numerics;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Shell;

namespace Tapjam.Scenes;

/// <summary>Scene 1: the home menu: two instrument cards (drum machine, piano), then lab and quit.</summary>
public sealed class HomeScene : ISceneBuilder
{
    public string Name => "Home";

    public void Build(Scene scene)
    {
        AdClient.Ensure(scene.Engine);
        EventsShortcuts.Ensure(scene.Engine);
        var canvas = SceneKit.Canvas(scene);
        canvas.Get<Canvas>()!.Expand = true; // the menu always fits, whatever the window's shape
        // Must exist before the cards and pills below, which take their click actions from it.
        var nav = canvas.Add<back>();
        SceneKit.Picture(SceneKit.Fill(canvas, "Background"), MenuArt.Backdrop());

        SceneKit.Text(SceneKit.Place(canvas, "Title", new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(900, 110), new Vector2(0.5f, 0.5f)),
            "Tapjam", 88, bold: true);
        SceneKit.Text(SceneKit.Place(canvas, "Tagline", new Vector2(0.5f, 1), new Vector2(0, -168), new Vector2(900, 40), new Vector2(0.5f, 0.5f)),
            "Tap out a beat, then play along", 26, SceneKit.MutedText);

        // The card positions are 600 apart and each card is 540 wide, which leaves a gap of 60; a
        // wider card needs a larger offset here.
        Card(canvas, "ButtonDrum", -300, MenuArt.DrumCard(), MenuArt.DrumIconPicture(), "Drum Machine", "8 pads  ·  16-step sequencer", nav.drum);
        Card(canvas, "ButtonPiano", 300, MenuArt.PianoCard(), MenuArt.PianoIconPicture(), "Piano", "88 keys  ·  backing songs", nav.piano);

        Pill(canvas, "ButtonLab", -140, "Lab", nav.lab);
        Pill(canvas, "ButtonQuit", 140, "Quit", nav.exit);
    }

    static void Card(SceneObject canvas, string name, float x, Texture face, Texture icon, string title, string caption, Action onClick)
    {
        var o = SceneKit.Place(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(x, -20), new Vector2(540, 320));
        SceneKit.HitArea(o);
        float m = MenuArt.CardShadow;
        // Negative insets grow the picture past the card by the shadow's margin on each side, so
        // the shadow is drawn outside the 540 by 320 hit area.
        var picture = SceneKit.Picture(SceneKit.Fill(o, "Card", -m, -m, -m, -m), face);
        GradientTopBottom.Apply(picture.Object, Color32.White, new Color32(196, 198, 214, 255));
        var b = o.Add<Button>();
        b.Target = picture;
        b.OnClick = onClick;
        // Hangs from the card's top edge: 30 down plus 150 tall ends 140 above the bottom, clear
        // of the label, whose box reaches 84 + 28 = 112.
        SceneKit.Picture(SceneKit.Place(o, "Icon", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(150, 150), new Vector2(0.5f, 1)), icon);
        SceneKit.Text(SceneKit.Place(o, "Label", new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(500, 56), new Vector2(0.5f, 0.5f)), title, 42, bold: true);
        SceneKit.Text(SceneKit.Place(o, "Caption", new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(500, 34), new Vector2(0.5f, 0.5f)), caption, 22,
            new Color32(255, 255, 255, 215));
    }

    static void Pill(SceneObject canvas, string name, float x, string label, Action onClick)
    {
        // Centred 78 above the canvas's bottom edge, so a 72 tall pill spans 42 to 114.
        var o = SceneKit.Place(canvas, name, new Vector2(0.5f, 0), new Vector2(x, 78), new Vector2(240, 72), new Vector2(0.5f, 0.5f));
        var picture = SceneKit.Picture(o, MenuArt.PillButton(), hit: true);
        GradientTopBottom.Apply(o, Color32.White, new Color32(184, 188, 206, 255));
        var b = o.Add<Button>();
        b.Target = picture;
        b.OnClick = onClick;
        SceneKit.Text(SceneKit.Fill(o, "Label"), label, 28, bold: true);
    }
}
