using Tapjam.Platform.Storage;
using Tapjam.State;

namespace Tapjam.Piano;

// The piano's settings kept between visits, as one small document under "pianoState":
// {"instrument":1,"sustain":true,"scroll":16,"zoom":15}. The scroll is the key at the left edge, counted
// in white keys, so it means the same at any window size. A stored value that is missing, of another
// kind or out of range leaves that setting as it starts; nothing stored ever stops the piano starting.
public sealed partial class PianoTouchScript
{
    public string stateKey = "pianoState";

    // What was stored last (or read at start), so a store happens only when something changed.
    (int Instrument, bool Sustain, float Scroll, float Zoom) _stored = (-1, false, float.NaN, float.NaN);

    int SelectedInstrument => inst1 ? 1 : inst2 ? 2 : 3;

    /// <summary>The scroll as the key at the left edge, rounded so that the stored text stays short.</summary>
    float ScrollInKeys => W > 0 && keys > 0 ? MathF.Round(hSliderValue / (W / keys), 3) : 0;

    public void SaveState()
    {
        var doc = new OrderedDictionary<string, object?>
        {
            ["instrument"] = SelectedInstrument,
            ["sustain"] = sustain,
            ["scroll"] = (double)ScrollInKeys,
            ["zoom"] = (double)MathF.Round(vSliderValue, 3),
        };
        _stored = Current();
        Engine.Prefs.SetString(stateKey, Json.Serialize(doc));
    }

    (int, bool, float, float) Current() => (SelectedInstrument, sustain, ScrollInKeys, MathF.Round(vSliderValue, 3));

    /// <summary>Reads the stored settings and applies the ones that make sense; called at scene start, after the layout.</summary>
    public void RestoreState()
    {
        var read = StoredDocument.ReadObject(Engine.Prefs, stateKey);
        if (read.Status is DocumentStatus.Absent or DocumentStatus.Unreadable) { _stored = Current(); return; }
        var doc = read.Object;
        if (doc is null)
        {
            Engine.Log.Write("pianoState: the stored settings are not a JSON object; the piano starts with its defaults");
            _stored = Current();
            return;
        }

        if (doc.TryGetValue("zoom", out var z) && Number(z) is { } zoom)
        {
            vSliderValue = Math.Clamp(zoom, 10, 20);
            keys = vSliderValue;
            // The start position at that zoom, unless a scroll was stored too.
            hSliderValue = (W * 62 / keys) * 0.5f - W;
        }
        // Scroll after zoom: it counts in key widths of the zoom it was stored with.
        if (doc.TryGetValue("scroll", out var sc) && Number(sc) is { } scroll) hSliderValue = scroll * (W / keys);
        ClampScroll();
        if (!hidesustain && doc.TryGetValue("sustain", out var su) && su is bool sustainOn) sustain = sustainOn;
        if (doc.TryGetValue("instrument", out var ins) && Number(ins) is { } n && n is 1 or 2 or 3 && n != SelectedInstrument)
            SelectInstrument((int)n);
        _stored = Current();
    }

    /// <summary>Stores the settings once they have changed and no finger is on a control any more (a slider
    /// drag stores its end, not every step of the way).</summary>
    void SaveStateWhenSettled()
    {
        if (_controlFingers.Count > 0 || Current() == _stored) return;
        SaveState();
    }

    public override void OnDestroy()
    {
        // A drag still under way when the scene ends.
        if (Current() != _stored) SaveState();
    }

    /// <summary>A finite number from a stored value: an integer, a number with a fraction, or a text of one.</summary>
    static float? Number(object? value)
    {
        double d;
        switch (value)
        {
            case long l: d = l; break;
            case double x: d = x; break;
            case string s when double.TryParse(s.Trim(), System.Globalization.NumberStyles.Float,
                                               System.Globalization.CultureInfo.InvariantCulture, out var parsed):
                d = parsed; break;
            default: return null;
        }
        if (!double.IsFinite(d) || Math.Abs(d) > 1e6) return null;
        return (float)d;
    }
}
