using System.Numerics;
using Tapjam.Platform;
using Tapjam.Shell;

namespace Tapjam.Scenes;

/// <summary>Scene 3: Piano.</summary>
public sealed partial class PianoScene : ISceneBuilder
{
    public string Name => "Piano";

    public void Build(Scene scene)
    {
        AdClient.Ensure(scene.Engine);
        var canvas = SceneKit.Canvas(scene);
        var nav = canvas.Add<back>();
        SceneKit.Shape(SceneKit.Fill(canvas, "Background"), SceneKit.Background);
        SceneKit.Text(SceneKit.Place(canvas, "Title", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 100)), "Piano", 64, bold: true);
        SceneKit.BackButton(canvas, nav);
        BuildSongPlayer(scene, canvas);
    }

    /// <summary>The backing-song player beside the keyboard (its own file).</summary>
    partial void BuildSongPlayer(Scene scene, SceneObject canvas);
}
