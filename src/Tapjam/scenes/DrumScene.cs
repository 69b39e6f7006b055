using System.Numerics;
using Tapjam.Platform;
using Tapjam.Shell;

namespace Tapjam.Scenes;

/// <summary>Scene 2: Drum Machine.</summary>
public sealed class DrumScene : ISceneBuilder
{
    public string Name => "Drum Machine";

    public void Build(Scene scene)
    {
        AdClient.Ensure(scene.Engine);
        var canvas = SceneKit.Canvas(scene);
        var nav = canvas.Add<back>();
        SceneKit.Shape(SceneKit.Fill(canvas, "Background"), SceneKit.Background);
        SceneKit.Text(SceneKit.Place(canvas, "Title", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 100)), "Drum Machine", 64, bold: true);
        SceneKit.BackButton(canvas, nav);
    }
}
