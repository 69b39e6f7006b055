/*
 * Builds the opening screen as a canvas holding a backdrop and a centred logo, title and subtitle,
 * then attaches the component that leads on from it.
 */
using System.Numerics;
using Tapjam.Platform.UI;
using Tapjam.Shell;

namespace Tapjam.Scenes;

/// <summary>Scene 0: the app's name for one second, then the home menu.</summary>
public sealed class SplashScene : ISceneBuilder
{
    public string Name => "Splash";

    public void Build(Scene scene)
    {
        AdClient.Ensure(scene.Engine);
        EventsShortcuts.Ensure(scene.Engine);
        var canvas = SceneKit.Canvas(scene);
        canvas.Get<Canvas>()!.Expand = true; // the menu always fits, whatever the window's shape
        SceneKit.Picture(SceneKit.Fill(canvas, "Background"), MenuArt.Backdrop());
        // Logo, title and subtitle hang under this one object so a single FadeIn covers them
        // together, while the backdrop stays outside it.
        var mark = SceneKit.Fill(canvas, "Mark");
        mark.Add<FadeIn>();
        // Offsets run from the canvas centre: the logo spans 95 ± 100, so its lower edge at -5
        // meets the title's top, -70 + 65.
        SceneKit.Picture(SceneKit.Place(mark, "Logo", new Vector2(0.5f, 0.5f), new Vector2(0, 95), new Vector2(200, 200)), MenuArt.LogoPicture());
        SceneKit.Text(SceneKit.Place(mark, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(900, 130)), "Tapjam", 110, bold: true);
        SceneKit.Text(SceneKit.Place(mark, "Subtitle", new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(900, 40)), "a touch-screen music toy", 28, SceneKit.MutedText);
        // Build only assembles objects and returns at once; moving on to the menu is left to this
        // component.
        canvas.Add<Load>();
    }
}
