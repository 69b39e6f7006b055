using Tapjam.Platform.World;
using Tapjam.Shell;
using Tapjam.Visual;

namespace Tapjam.Tests.Visual;

[Collection(RegisteredPlayers.Name)]
public class LabSceneTests
{
    [Fact]
    public void Lab_scene_builds_the_ring_the_player_and_the_monitor_and_runs()
    {
        using var host = TapjamHeadless.Create();
        host.LoadScene(4);
        host.Run(1.0);
        var scene = host.Scene!;
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception"));
        Assert.NotNull(scene.Find("0"));
        Assert.NotNull(scene.Find("30 Tiny"));
        Assert.NotNull(scene.FindFirst<MusicPlayer>());
        Assert.Equal(MicInput.WaitingText, scene.Find("MicStatus")!.Get<Tapjam.Platform.UI.TextElement>()!.Text);
        Assert.Contains(host.Engine.WorldLayers, l => l is Camera);
    }
}
