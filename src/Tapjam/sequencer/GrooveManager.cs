// A single instance is a `...Manager` reached through its `Instance`, as the design names them; keep the names.
using Tapjam.DrumUi;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Storage;
using Tapjam.State;

namespace Tapjam.Sequencer;

/// <summary>
/// The groove settings of the loop: swing (50..75 %, 50 is straight) and the metronome, kept as
/// "grooveState" <c>{"swing":S,"metronome":M}</c>. The metronome is a voice of its own, not a pad: a short
/// click on every beat while the loop plays, accented on the first beat of each bar of four.
/// </summary>
public sealed class GrooveManager : Component
{
    public static GrooveManager? Instance => SingleInstance<GrooveManager>.Current;

    /// <summary>A beat is two steps (a step is half a beat); a bar is four beats.</summary>
    public const int StepsPerBeat = 2;
    public const int StepsPerBar = 4 * StepsPerBeat;

    public int swing = StepTiming.SwingStraight;
    public bool metronome;
    /// <summary>Peak levels of the clicks: well under the drums, so the click keeps time without masking the pattern.</summary>
    public float clickLevel = 0.12f;
    public float accentLevel = 0.2f;
    public string stateKey = "grooveState";

    Voice? _click;
    Voice? _accent;

    public int Swing => swing;
    public bool Metronome => metronome;

    public override void OnCreate()
    {
        SingleInstance<GrooveManager>.ClaimFirst(this);
    }

    public override void OnDestroy()
    {
        SingleInstance<GrooveManager>.Release(this);
    }

    public override void OnSceneStart()
    {
        int rate = Engine.Audio.SampleRate > 0 ? Engine.Audio.SampleRate : 48000;
        _click = Object.CreateChild("MetronomeClick").Add<Voice>();
        _click.Clip = MakeClick("metronome/click", rate, 1500, clickLevel);
        _accent = Object.CreateChild("MetronomeAccent").Add<Voice>();
        _accent.Clip = MakeClick("metronome/accent", rate, 2500, accentLevel);
        RestoreState();
        Show();
    }

    /// <summary>Sets the swing (held to 50..75) and stores the document.</summary>
    public void SetSwing(int percent)
    {
        EditHistory.Current?.Begin();
        swing = Math.Clamp(percent, StepTiming.SwingMin, StepTiming.SwingMax);
        Show();
        SaveState();
    }

    public void SwingUp() => SetSwing(swing + 1);

    public void SwingDown() => SetSwing(swing - 1);

    public void SetMetronome(bool on)
    {
        EditHistory.Current?.Begin();
        metronome = on;
        if (!on) StopClicks();
        Show();
        SaveState();
    }

    public void ToggleMetronome() => SetMetronome(!metronome);

    /// <summary>
    /// Called by the step clock for every step it schedules: a beat's first step gets a click at
    /// <paramref name="stepTime"/>, the straight time of that step (beats fall on even steps, which swing never moves).
    /// </summary>
    public void OnStep(int slot, double stepTime)
    {
        if (!metronome || slot % StepsPerBeat != 0) return;
        var voice = slot % StepsPerBar == 0 ? _accent : _click;
        if (voice is null) return;
        voice.Stop();
        voice.PlayScheduled(stepTime);
    }

    public void StopClicks()
    {
        _click?.Stop();
        _accent?.Stop();
    }

    void Show() => DisplayManager.Instance?.SetGroove(swing, metronome);

    public void SaveState() => Engine.Prefs.SetString(stateKey, StateText());

    /// <summary>The "grooveState" text of the groove as it is now.</summary>
    public string StateText() => Json.Serialize(new OrderedDictionary<string, object?> { ["swing"] = swing, ["metronome"] = metronome });

    /// <summary>Reads the stored document again and shows it (an undo stored it).</summary>
    public void Reload()
    {
        RestoreState();
        if (!metronome) StopClicks();
        Show();
    }

    /// <summary>
    /// Reads the stored document leniently: a swing that is a number (or a text of digits, as the tempo
    /// reads) is held to 50..75, a metronome must be true or false; anything else keeps its default and
    /// the document gets one log line. Nothing is stored back.
    /// </summary>
    public void RestoreState()
    {
        var read = StoredDocument.ReadObject(Engine.Prefs, stateKey);
        if (read.Status is DocumentStatus.Absent or DocumentStatus.Unreadable) return;
        var doc = read.Object;
        if (doc is null)
        {
            Engine.Log.Write("grooveState: the stored text is not a JSON object; keeping swing " + swing + " and the metronome " + (metronome ? "on" : "off"));
            return;
        }
        var problems = new List<string>();
        if (doc.TryGetValue("swing", out var s))
        {
            if (s is not null and not bool && StateValues.TryToInt32(s, out var v)) swing = Math.Clamp(v, StepTiming.SwingMin, StepTiming.SwingMax);
            else problems.Add("the swing is not a number, keeping " + swing);
        }
        if (doc.TryGetValue("metronome", out var m))
        {
            if (m is bool b) metronome = b;
            else problems.Add("the metronome is not true or false, keeping it " + (metronome ? "on" : "off"));
        }
        if (problems.Count > 0) Engine.Log.Write("grooveState: " + string.Join("; ", problems));
    }

    /// <summary>A short pitched blip with a fast decay (30 ms): audible over the drums without covering them.</summary>
    static Clip MakeClick(string name, int rate, double hz, float level)
    {
        int frames = (int)(rate * 0.03);
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / rate;
            // Starting on the crest makes the sharp edge a metronome's click is, on the beat's own sample.
            data[i] = (float)(level * Math.Exp(-t / 0.006) * Math.Cos(2 * Math.PI * hz * t));
        }
        var clip = Clip.Create(name, frames, 1, rate, false);
        clip.SetData(data);
        return clip;
    }
}
