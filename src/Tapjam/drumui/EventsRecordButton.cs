/*
 * Passes presses and releases of a pad to the sample manager, with the channel read from the
 * object's name each time.
 */
using Tapjam.Pads;
using Tapjam.Platform.UI;

namespace Tapjam.DrumUi;

/// <summary>A pad: its channel is the last character of its object's name (SampleButton3 is channel 3).</summary>
public sealed class EventsRecordButton : Component, IPointerDownHandler, IPointerUpHandler
{
    bool TryChannel(out int channel)
    {
        var name = Object.Name;
        channel = -1;
        // Only the final character counts, so a name ending in 12 would give channel 2.
        if (name.Length == 0 || name[^1] is < '0' or > '9') return false;
        channel = name[^1] - '0';
        return true;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!TryChannel(out var channel))
        {
            Engine.Log.Write("Pad object \"" + Object.Name + "\" does not end in a channel digit; the press is ignored");
            return;
        }
        SampleManager.Instance?.PointerDown(channel);
    }

    public void OnPointerUp(PointerEventData e)
    {
        // A bad name is ignored silently here, as the press already logged it.
        if (TryChannel(out var channel)) SampleManager.Instance?.PointerUp(channel);
    }
}
