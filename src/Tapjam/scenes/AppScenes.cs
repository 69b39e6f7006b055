
namespace Tapjam.Scenes;

/// <summary>The scenes by build index: 0 splash, 1 home menu, 2 drum machine, 3 piano, 4 lab.</summary>
public static class AppScenes
{
    public static IReadOnlyList<ISceneBuilder> All { get; } = new ISceneBuilder[]
    {
        new SplashScene(),
        new HomeScene(),
        new DrumScene(),
        new PianoScene(),
        new LabScene(),
    };
}
