using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.Songs;

/// <summary>The A-Z button is lit while the list is in name order, so a person sees that a second tap undoes it.</summary>
public sealed class SortButtonLook : Component
{
    public Image? background;
    public Color32 onColor, offColor;
    bool? _shown;

    public override void OnSceneStart() => OnFrame();

    public override void OnFrame()
    {
        bool on = MusicPlayerPiano.instance?.sortedByName == true;
        if (_shown == on || background is null) return;
        _shown = on;
        background.Color = on ? onColor : offColor;
    }
}
