/*
 * Turns presses on the Mix panel's transport controls into calls on the playback manager, chosen
 * by the name of the pressed object. The play/pause, stop and rewind cases also keep the sounding
 * pads, the button's look and the location bar in step with playback. Tempo presses go to the
 * playback manager alone.
 */
using Tapjam.Pads;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>The transport header of the Mix panel: play/pause, stop, rewind, tempo up and down, and taps on the tempo number.</summary>
public sealed class EventsHeaderMix : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData e)
    {
        var playback = PlaybackManager.Instance;
        switch (Object.Name)
        {
            case "ButtonPlay":
                LocationBar.Instance?.ToggleState(true);
                if (playback is null) return;
                if (playback.playing)
                {
                    SampleManager.Instance?.StopAll();
                    playback.Stop();
                    // The argument names what the button offers next, not the current state:
                    // "play" once stopped, "pause" once playing. No rewind happens in this branch,
                    // unlike Stop below.
                    DisplayManager.Instance?.TogglePlayPause("play");
                }
                else
                {
                    playback.Play();
                    DisplayManager.Instance?.TogglePlayPause("pause");
                }
                break;
            case "ButtonStop":
            case "ButtonRewind":
                SampleManager.Instance?.StopAll();
                playback?.Rewind();
                DisplayManager.Instance?.TogglePlayPause("play");
                LocationBar.Instance?.Reset();
                break;
            case "ButtonTempoUp":
                playback?.TempoUp();
                break;
            case "ButtonTempoDown":
                playback?.TempoDown();
                break;
            case "MixTempoField":
                // Passes the press's own time, not the frame's.
                playback?.TempoTap(e.DownTime);
                break;
            default:
                Engine.Log.Write("Found unknown mix header button name");
                break;
        }
    }
}
