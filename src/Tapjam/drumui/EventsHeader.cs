using Tapjam.Pads;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>The main header of the drum screen: Sample panel, Mix panel, reset. Acts on the press.</summary>
public sealed class EventsHeader : Component, IPointerDownHandler
{
    TwoTapConfirm? _resetConfirm;

    public override void OnFrame() => _resetConfirm?.Frame(Engine.Time.Now);

    public void OnPointerDown(PointerEventData e)
    {
        // Recordings are the user's own work: with any take on a pad, the reset asks for a second tap, and
        // the tap that only asks changes nothing else (a take goes on, a sound rings out, the loop plays).
        var bank = SampleManager.Instance;
        if (Object.Name == "ButtonReset" && bank is not null && (bank.HasTakes() || bank.inRecord))
        {
            _resetConfirm ??= new TwoTapConfirm(DisplayManager.Instance?.ResetConfirmText ?? "", sampleHint: true, mixHint: true, Object.Get<Graphic>());
            if (!_resetConfirm.Tap(Engine.Time.Now)) return;
        }

        // Whatever the button: end a take, stop and rewind the pattern, silence the pads, put the playhead back.
        bool tookTake = SampleManager.Instance?.inRecord == true;
        SampleManager.Instance?.FinishRecording();
        PlaybackManager.Instance?.Stop();
        PlaybackManager.Instance?.Rewind();
        SampleManager.Instance?.StopAll();
        LocationBar.Instance?.Reset();
        DisplayManager.Instance?.TogglePlayPause("play");

        switch (Object.Name)
        {
            case "ButtonSample":
                DisplayManager.Instance?.SetPanels(PanelType.Sample);
                // A take that heard nothing says so, over the panel's own hint.
                if (tookTake && SampleManager.Instance?.lastTakeSilent == true) DisplayManager.Instance?.ConveySilentTake();
                if (tookTake && SampleManager.Instance?.lastTakeNotSaved is { } why) DisplayManager.Instance?.ConveyTakeNotSaved(why);
                break;
            case "ButtonMix":
                DisplayManager.Instance?.SetPanels(PanelType.Mix);
                if (tookTake && SampleManager.Instance?.lastTakeNotSaved is { } whyNot) DisplayManager.Instance?.ConveyTakeNotSaved(whyNot);
                break;
            case "ButtonReset":
                SampleManager.Instance?.ResetSamples();
                DisplayManager.Instance?.ConveyReset();
                break;
            default:
                Engine.Log.Write("Found unknown header button name");
                break;
        }
    }
}
