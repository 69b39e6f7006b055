using System.Numerics;
using Tapjam.Platform;
using Tapjam.Shell;

namespace Tapjam.Scenes;

/// <summary>Scene 0: the app's name for one second, then the home menu.</summary>
public sealed class SplashScene : ISceneBuilder
{
    public string Name => "Splash";

    public void Build(Scene scene)
    {
        AdClient.Ensure(scene.Engine);
        var canvas = SceneKit.Canvas(scene);
        SceneKit.Shape(SceneKit.Fill(canvas, "Background"), SceneKit.Background);
        SceneKit.Text(SceneKit.Fill(canvas, "Title"), "Tapjam", 120, bold: true);
        canvas.Add<Load>();
    }
}
