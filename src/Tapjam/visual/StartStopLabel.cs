using Tapjam.Platform.UI;

namespace Tapjam.Visual;

/// <summary>Shows on the start/stop control what a press will do.</summary>
public sealed class StartStopLabel : Component
{
    public TextElement? label;

    public override void OnFrame()
    {
        if (label is null) return;
        var player = MusicPlayer.instance;
        string want = IsLive(player) && player!.IsPlaying() ? "Stop" : "Play";
        if (label.Text != want) label.Text = want;
    }
}
