using System.Numerics;
using Tapjam.Export;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.Scenes;

public sealed partial class PianoScene
{
    /// <summary>
    /// The record control under the back button, left of the song card (the song list never covers it): a
    /// round-cornered Rec button and, under it, the choice of piano only or piano with the song. The line of
    /// status under the song card says how long the recording runs and where it was saved.
    /// </summary>
    static void BuildRecorder(SceneObject canvas)
    {
        var recorder = canvas.CreateChild("PianoRecorder").Add<PianoRecorder>();

        var rec = SceneKit.Button(canvas, "ButtonPianoRecord", new Vector2(0, 1), new Vector2(16, -82), new Vector2(120, 52), "", recorder.Toggle,
                                  Color32.Hex(0x262B3F));
        rec.Rect.Pivot = new Vector2(0, 1);
        var dot = SceneKit.Place(rec, "Dot", new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(22, 22), new Vector2(0, 0.5f));
        var dotImage = SceneKit.Shape(dot, SceneKit.Accent, 11);
        dotImage.RaycastTarget = false;
        recorder.recordDot = dotImage;
        var label = rec.FindChild("Label")!;
        label.Rect.Stretch(44, 0, 0, 0);
        recorder.recordLabel = label.Get<TextElement>();
        recorder.recordFace = rec.Get<Image>();

        var source = SceneKit.Button(canvas, "ButtonRecordSource", new Vector2(0, 1), new Vector2(16, -142), new Vector2(120, 40), "", recorder.ToggleSource,
                                     Color32.Hex(0x1C2030));
        source.Rect.Pivot = new Vector2(0, 1);
        var sourceText = source.FindChild("Label")!.Get<TextElement>()!;
        sourceText.FontSize = 16;
        sourceText.Color = Color32.Hex(0xA9B0C8);
        recorder.sourceLabel = sourceText;

        var status = SceneKit.Place(canvas, "RecordStatus", new Vector2(0, 1), new Vector2(CardLeft + 8, -(CardTop + CardHeight + 6)), Vector2.Zero, new Vector2(0, 1));
        status.Rect.AnchorMax = new Vector2(1, 1);
        status.Rect.SizeDelta = new Vector2(-(CardLeft + 8) - CardRight, 30);
        recorder.status = SceneKit.Text(status, "", 18, Color32.Hex(0x9AA3B8), align: TextAlign.Left);
    }
}
