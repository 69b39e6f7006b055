using System.Numerics;
using Tapjam.DrumUi;
using Tapjam.Export;

namespace Tapjam.Scenes;

public sealed partial class DrumScene
{
    /// <summary>
    /// The Export button: in the top bar between the Sample/Mix switch and Reset, where it has room at every
    /// window shape (the bar only widens), but a child of the Mix panel, so it shows and hides with it.
    /// </summary>
    static void BuildExportButton(SceneObject mixPanel)
    {
        var export = IconButton(mixPanel, "ButtonExport", new Vector2(1, 1), new Vector2(-258, TopBar - 20), new Vector2(214, 80),
                                new Vector2(1, 1), DrumLook.PanelRaised, DrumIcons.Export, "Export", 30);
        export.Add<EventsExport>();
    }
}
