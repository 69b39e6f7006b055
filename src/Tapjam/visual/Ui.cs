// The name `Ui` and its lower-case `instance` are fixed by the design; keep them.
using Tapjam.Platform.UI;

namespace Tapjam.Visual;

/// <summary>Connects a position slider and a start/stop control to the registered <see cref="MusicPlayer"/>.</summary>
public sealed class Ui : Component
{
    /// <summary>The last one whose scene started.</summary>
    public static Ui? instance => SingleInstance<Ui>.Current;

    public Slider? slider;

    public override void OnSceneStart() => SingleInstance<Ui>.ClaimLast(this);

    /// <summary>Bound to the slider's input: seeks the player to the slider's value.</summary>
    public void OnSliderValueChanged(PointerEventData? eventData)
    {
        var player = MusicPlayer.instance;
        if (slider is null || !IsLive(player)) return;
        player!.SetMusicPositionByOffset(slider.Value);
    }

    /// <summary>Bound to the start/stop control: stops a playing player, starts a stopped one.</summary>
    public void OnClickStartStop(PointerEventData? eventData)
    {
        var player = MusicPlayer.instance;
        if (!IsLive(player)) return;
        if (player!.IsPlaying()) player.StopPlay();
        else player.StartPlay();
    }

    public override void OnFrame()
    {
        var player = MusicPlayer.instance;
        if (slider is null || !IsLive(player)) return;
        // Following the music is not a user's move: it must not seek.
        slider.SetValueWithoutNotify(player!.GetMusicPosition());
    }
}
