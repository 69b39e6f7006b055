/*
 * Switches the Sample panel between playing and recording, ending any running take first. The mode
 * is kept in the sample manager's editMode, and the visible panel is chosen from it after the
 * switch. Messages about the finished take come last, so that they follow the mode's own hint.
 */
using Tapjam.Pads;
using Tapjam.Platform.UI;

namespace Tapjam.DrumUi;

/// <summary>The mode header of the Sample panel: play mode or record mode.</summary>
public sealed class EventsHeaderSample : Component, IPointerDownHandler
{
    SceneObject? _samplePlayPanel;
    SceneObject? _sampleRecordPanel;

    public override void OnSceneStart()
    {
        _samplePlayPanel = Object.Scene.Find("SamplePlayBg");
        _sampleRecordPanel = Object.Scene.Find("SampleRecordBg");
    }

    public void OnPointerDown(PointerEventData e)
    {
        var bank = SampleManager.Instance;
        // Read before FinishRecording, which ends the take this flag reports on.
        bool tookTake = bank?.inRecord == true;
        bank?.FinishRecording();
        switch (Object.Name)
        {
            case "ButtonSamplePlay":
                Engine.Log.Write("ButtonSamplePlay");
                if (bank is not null) bank.editMode = false;
                DisplayManager.Instance?.ToggleRecordMode("play");
                break;
            case "ButtonSampleRecord":
                Engine.Log.Write("ButtonSampleRecord");
                if (bank is not null) bank.editMode = true;
                DisplayManager.Instance?.ToggleRecordMode("record");
                break;
            default:
                Engine.Log.Write("Found unknown sample header button name");
                // Leaves the mode and panels alone, though a running take has already been ended
                // above.
                return;
        }
        var display = DisplayManager.Instance;
        if (display is null) return;
        bool record = bank?.editMode == true;
        display.TogglePanel(_samplePlayPanel, !record);
        display.TogglePanel(_sampleRecordPanel, record);
        // A take that heard nothing says so, over the mode's own hint.
        if (tookTake && bank!.lastTakeSilent) display.ConveySilentTake();
        // tookTake is true only when bank is not null, which justifies the "!". Coming second,
        // this message follows the silent-take one when both apply.
        if (tookTake && bank!.lastTakeNotSaved is { } why) display.ConveyTakeNotSaved(why);
    }
}
