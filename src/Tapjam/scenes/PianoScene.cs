using System.Numerics;
using Tapjam.Assets;
using Tapjam.Piano;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Platform;
using Tapjam.Shell;

namespace Tapjam.Scenes;

/// <summary>
/// Scene 3: the touch piano. The keyboard and its controls are drawn by <see cref="PianoTouchScript"/> in
/// the GUI pass, over a dark top bar; the top bar's upper part, right of the back button, is left to the
/// song player.
/// </summary>
public sealed partial class PianoScene : ISceneBuilder
{
    static readonly Color32 TopBar = Color32.Hex(0x171A24);
    static readonly Color32 TopBarEdge = Color32.Hex(0x232838);
    static readonly Color32 Felt = Color32.Hex(0x5C1D27);
    static readonly Color32 LabelColor = Color32.Hex(0x7D8499);

    public string Name => "Piano";
    public string? ScreenTitle => "Piano";

    public void Build(Scene scene)
    {
        AdClient.Ensure(scene.Engine);
        EventsShortcuts.Ensure(scene.Engine);
        var canvas = SceneKit.Canvas(scene);
        var nav = canvas.Add<back>();
        SceneKit.Shape(SceneKit.Fill(canvas, "Background"), SceneKit.Background);
        BuildTopBar(canvas);
        SceneKit.BackButton(canvas, nav);
        BuildKeyboard(scene);
        // Before the song player, whose list panel then covers the recorder's status line when it opens.
        BuildRecorder(canvas);
        BuildBeat(canvas);
        BuildSongPlayer(scene, canvas);
    }

    /// <summary>The backing-song player beside the keyboard (its own file).</summary>
    partial void BuildSongPlayer(Scene scene, SceneObject canvas);

    /// <summary>The piano object with its instruments and pictures (also used alone by the benchmarks).</summary>
    internal static PianoTouchScript BuildKeyboard(Scene scene)
    {
        var assets = scene.Engine.Assets;
        var look = PianoTextures.Shared;
        var piano = scene.CreateObject("Piano").Add<PianoTouchScript>();
        piano.Instrument1 = Instrument(scene, assets, BuiltInAssets.GrandPiano, 1);
        piano.Instrument2 = Instrument(scene, assets, BuiltInAssets.ElectricPiano, 2);
        piano.Instrument3 = Instrument(scene, assets, BuiltInAssets.Strings, 3);
        piano.WhiteKey = look.WhiteKey;
        piano.WhiteKeyDown = look.WhiteKeyDown;
        piano.BlackKey = look.BlackKey;
        piano.BlackKeyDown = look.BlackKeyDown;
        piano.SustainButton_1 = look.SustainOn;
        piano.SustainButton_2 = look.SustainOff;
        piano.Inst1Button_1 = look.GrandSelected;
        piano.Inst1Button_2 = look.Grand;
        piano.Inst2Button_1 = look.EPianoSelected;
        piano.Inst2Button_2 = look.EPiano;
        piano.Inst3Button_1 = look.StringsSelected;
        piano.Inst3Button_2 = look.Strings;
        piano.SideBorder = look.SideBorder;
        piano.style = look.ThumbStyle();
        return piano;
    }

    static Platform.Audio.Clips.Clip? Instrument(Scene scene, AssetLibrary assets, string path, int n)
    {
        var clip = assets.LoadClip(path);
        if (clip is null) scene.Engine.Log.Write($"Piano: instrument {n} has no sound \"{path}\"; its keys stay silent");
        return clip;
    }

    /// <summary>
    /// The dark bar above the keys, with the red felt strip the black keys rise from and the slider labels.
    /// Placed by anchors, so it matches the GUI's screen fractions at any window size.
    /// </summary>
    static void BuildTopBar(SceneObject canvas)
    {
        var bar = canvas.CreateChild("TopBar");
        bar.Rect.AnchorMin = new Vector2(0, 0.5f);
        bar.Rect.AnchorMax = Vector2.One;
        bar.Rect.SizeDelta = Vector2.Zero;
        SceneKit.Shape(bar, TopBar);
        GradientTopBottom.Apply(bar, Color32.Hex(0x232839), TopBar);

        var edge = bar.CreateChild("TopBarEdge");
        Anchor(edge, 0, 0.04f, 1, 0.046f);
        SceneKit.Shape(edge, TopBarEdge);

        // Keys start at half the screen height, black keys slightly above: the felt lies behind their tops.
        var felt = bar.CreateChild("KeyFelt");
        Anchor(felt, 0, 0, 1, 0.04f);
        SceneKit.Shape(felt, Felt);

        // Labels above the two sliders (scroll at 1/30 of the width, zoom at 1/1.43), each 1/3.9 wide.
        Label(canvas, "ScrollLabel", "SCROLL", 1 / 30f);
        Label(canvas, "ZoomLabel", "ZOOM", 1 / 1.43f);
    }

    static void Label(SceneObject canvas, string name, string text, float left)
    {
        var o = canvas.CreateChild(name);
        // The sliders start at 0.398 of the screen height from the top.
        Anchor(o, left, 1 - 0.398f, left + 1 / 3.9f, 1 - 0.36f);
        SceneKit.Text(o, text, 15, LabelColor, bold: true);
    }

    static void Anchor(SceneObject o, float x0, float y0, float x1, float y1)
    {
        o.Rect.AnchorMin = new Vector2(x0, y0);
        o.Rect.AnchorMax = new Vector2(x1, y1);
        o.Rect.SizeDelta = Vector2.Zero;
        o.Rect.AnchoredPosition = Vector2.Zero;
    }
}
