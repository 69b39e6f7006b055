
namespace Tapjam.Shell;

/// <summary>The splash scene's component: opens the home menu one second after the scene starts.</summary>
public sealed class Load : Component
{
    public override void OnSceneStart() => Invoke(home, 1.0);

    public void home() => Engine.Scenes.Load(1);
}
