/*
 * Routes a press by the name of the object the component sits on, so renaming a button in the
 * scene disconnects it; Clear alone passes through a two-tap confirmation, which lives between
 * presses and is advanced every frame.
 */
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>The groove controls under the Mix panel's grid: swing down and up, the metronome, and Clear.</summary>
public sealed class EventsGroove : Component, IPointerDownHandler
{
    TwoTapConfirm? _clearConfirm;

    public override void OnFrame() => _clearConfirm?.Frame(Engine.Time.Now);

    public void OnPointerDown(PointerEventData e)
    {
        var groove = GrooveManager.Instance;
        switch (Object.Name)
        {
            case "ButtonSwingDown":
                groove?.SwingDown();
                break;
            case "ButtonSwingUp":
                groove?.SwingUp();
                break;
            case "ButtonMetronome":
                groove?.ToggleMetronome();
                break;
            case "ButtonClear":
                // Created on the first press and then kept, since it must remember the earlier
                // tap; its text is therefore read only once.
                _clearConfirm ??= new TwoTapConfirm(DisplayManager.Instance?.ClearConfirmText ?? "", sampleHint: false, mixHint: true, Object.Get<Graphic>());
                if (_clearConfirm.Tap(Engine.Time.Now))
                {
                    // Clears both the drum tiles and the melody notes.
                    TileManager.Instance?.ClearAll();
                    MelodyManager.Instance?.ClearNotes();
                }
                break;
            default:
                Engine.Log.Write("Found unknown groove button name");
                break;
        }
    }
}
