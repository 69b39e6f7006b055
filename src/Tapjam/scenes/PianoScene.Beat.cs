using System.Numerics;
using Tapjam.DrumUi;
using Tapjam.Pads;
using Tapjam.Piano;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Platform.World;
using Tapjam.Sequencer;

namespace Tapjam.Scenes;

public sealed partial class PianoScene
{
    /// <summary>
    /// "My beat": the drum machine's managers, out of sight (their grid holds the stored pattern, unseen and
    /// untouchable), and the Beat and Quantise toggles in the strip above the song card, right of Back.
    /// Built in the drum screen's start order: sounds, rows and melody, then the grid, then the clock.
    /// </summary>
    static void BuildBeat(SceneObject canvas)
    {
        var hidden = canvas.CreateChild("DrumBeat");
        var group = hidden.Add<FadeGroup>();
        group.Alpha = 0; group.Interactable = false; group.BlocksInput = false;
        var managers = hidden.CreateChild("BeatManagers");
        managers.Add<SampleManager>().probeMicrophone = false;
        managers.Add<ChannelManager>();
        managers.Add<MelodyManager>();
        var grid = SceneKit.Place(hidden, "BeatGrid", new Vector2(0, 1), Vector2.Zero, new Vector2(DrumScene.GridWidth, DrumScene.GridHeight), new Vector2(0, 1));
        var tiles = grid.Add<TileManager>();
        for (int k = 0; k < 4; k++)
        {
            bool beat = k == 0;
            tiles.tileObject.Add(new ObjectTemplate("Tile" + k, o => DrumScene.BuildTile(o, beat)));
        }
        var clock = hidden.CreateChild("BeatClock");
        clock.Add<PlaybackManager>();
        clock.Add<GrooveManager>();
        clock.Add<PatternManager>();

        var player = canvas.CreateChild("BeatPlayer").Add<BeatPlayer>();
        var beatButton = SceneKit.Button(canvas, "ButtonBeat", new Vector2(0, 1), new Vector2(152, -10), new Vector2(140, 44), "My beat", player.ToggleBeat,
                                         Color32.Hex(0x262B3F));
        beatButton.Rect.Pivot = new Vector2(0, 1);
        player.beatFace = beatButton.Get<Image>();
        player.beatLabel = beatButton.FindChild("Label")!.Get<TextElement>();
        player.beatLabel!.FontSize = 18;
        var quantise = SceneKit.Button(canvas, "ButtonQuantise", new Vector2(0, 1), new Vector2(300, -10), new Vector2(130, 44), "Quantise", player.ToggleQuantise,
                                       Color32.Hex(0x262B3F));
        quantise.Rect.Pivot = new Vector2(0, 1);
        player.quantiseFace = quantise.Get<Image>();
        player.quantiseLabel = quantise.FindChild("Label")!.Get<TextElement>();
        player.quantiseLabel!.FontSize = 18;
        var status = SceneKit.Place(canvas, "BeatStatus", new Vector2(0, 1), new Vector2(444, -10), new Vector2(900, 44), new Vector2(0, 1));
        player.status = SceneKit.Text(status, "", 17, Color32.Hex(0x9AA3B8), align: TextAlign.Left);
    }
}
