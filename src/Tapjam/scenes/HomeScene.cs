using System.Numerics;
using Tapjam.Platform;
using Tapjam.Platform.Rendering;
using Tapjam.Shell;

namespace Tapjam.Scenes;

/// <summary>Scene 1: the home menu: drum machine, piano, lab, quit.</summary>
public sealed class HomeScene : ISceneBuilder
{
    public string Name => "Home";

    public void Build(Scene scene)
    {
        AdClient.Ensure(scene.Engine);
        var canvas = SceneKit.Canvas(scene);
        var nav = canvas.Add<back>();
        SceneKit.Shape(SceneKit.Fill(canvas, "Background"), SceneKit.Background);
        SceneKit.Text(SceneKit.Place(canvas, "Title", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 110)), "Tapjam", 90, bold: true);
        var drum = SceneKit.Button(canvas, "ButtonDrum", new Vector2(0.5f, 0.5f), new Vector2(-260, 0), new Vector2(440, 260), "Drum Machine", nav.drum);
        var piano = SceneKit.Button(canvas, "ButtonPiano", new Vector2(0.5f, 0.5f), new Vector2(260, 0), new Vector2(440, 260), "Piano", nav.piano);
        var lab = SceneKit.Button(canvas, "ButtonLab", new Vector2(0.5f, 0), new Vector2(-160, 70), new Vector2(260, 70), "Lab", nav.lab);
        var quit = SceneKit.Button(canvas, "ButtonQuit", new Vector2(0.5f, 0), new Vector2(160, 70), new Vector2(260, 70), "Quit", nav.exit);
        GradientTopBottom.Apply(drum, Color32.Hex(0xFF7A6B), Color32.Hex(0xC4304A));
        GradientTopBottom.Apply(piano, Color32.Hex(0x6F8BFF), Color32.Hex(0x3A3FB8));
        GradientTopBottom.Apply(lab, Color32.Hex(0x39D6B0), Color32.Hex(0x17806E));
        GradientTopBottom.Apply(quit, Color32.Hex(0x3A4058), Color32.Hex(0x232738));
    }
}
