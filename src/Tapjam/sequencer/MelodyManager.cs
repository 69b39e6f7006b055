// A single instance is a `...Manager` reached through its `Instance`, as the design names them; keep the names.
using Tapjam.Assets;
using Tapjam.DrumUi;
using Tapjam.Pads;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Storage;
using Tapjam.Platform;

namespace Tapjam.Sequencer;

/// <summary>
/// Owns the melody lane of the loop on the drum screen, kept as "melodyState": its notes, instrument,
/// volume and mute. The Mix panel shows it as the "Melody" row under the grid, whose label mutes it and
/// sets its volume as a drum row's does; Clear empties it with the grid.
/// </summary>
public sealed class MelodyManager : Component, IRowMixer
{
    public static MelodyManager? Instance => SingleInstance<MelodyManager>.Current;

    public string stateKey = "melodyState";
    public readonly MelodyLane lane = new();

    /// <summary>Counts changes of the notes, so the strip redraws only when they move.</summary>
    public int Revision { get; private set; }

    public event Action<int>? OnChannelChanged;

    public override void OnCreate() => SingleInstance<MelodyManager>.ClaimFirst(this);
    public override void OnDestroy() => SingleInstance<MelodyManager>.Release(this);

    /// <summary>Notes that may sound at once; a further one takes the voice that ends first.</summary>
    public const int Polyphony = 16;
    /// <summary>Per instrument: semitones from its clip's note up to A4 (grand G4, e-piano A3, strings F#4) and the piano's level.</summary>
    public static readonly int[] RootToA4 = [2, 12, 3];
    public static readonly float[] Level = [0.4f, 0.5f, 0.5f];

    readonly Voice[] _voices = new Voice[Polyphony];
    readonly double[] _offAt = new double[Polyphony];
    int _instrumentShown = -1;
    int _nextVoice;

    public override void OnSceneStart()
    {
        for (int i = 0; i < Polyphony; i++) _voices[i] = Object.CreateChild("MelodyVoice" + i).Add<Voice>();
        RestoreState();
    }

    /// <summary>The piano's clip for an instrument of the lane.</summary>
    public static string AssetOf(int instrument) => instrument switch
    {
        MelodyLane.ElectricPiano => BuiltInAssets.ElectricPiano,
        MelodyLane.Strings => BuiltInAssets.Strings,
        _ => BuiltInAssets.GrandPiano,
    };

    void ShowInstrument()
    {
        if (_instrumentShown == lane.Instrument) return;
        _instrumentShown = lane.Instrument;
        var clip = Engine.Assets.LoadClip(AssetOf(lane.Instrument));
        foreach (var v in _voices) v.Clip = clip;
    }

    /// <summary>
    /// Called by the step clock for every step it schedules, with the step's straight time: the lane's notes
    /// that start within this step are handed to voices at their own times (a fraction of a step in, as the
    /// export places them). Nothing when muted or empty.
    /// </summary>
    public void OnStep(int slot, double stepTime, double stepDur)
    {
        if (lane.Mute || lane.Notes.Count == 0) return;
        ShowInstrument();
        var notes = lane.Notes;
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if ((int)Math.Floor(n.Step) != slot) continue;
            double start = stepTime + (n.Step - slot) * stepDur;
            int v = FreeVoice(start);
            var voice = _voices[v];
            voice.Stop();
            voice.Pitch = MathF.Pow(2f, (n.Key - MelodyLane.A4 + RootToA4[lane.Instrument]) / 12f);
            voice.Volume = Level[lane.Instrument] * lane.Volume;
            voice.PlayScheduled(start);
            _offAt[v] = start + n.Length * stepDur;
        }
    }

    int FreeVoice(double start)
    {
        for (int k = 0; k < Polyphony; k++)
        {
            int v = (_nextVoice + k) % Polyphony;
            if (_offAt[v] <= start) { _nextVoice = v + 1; return v; }
        }
        int first = 0;
        for (int v = 1; v < Polyphony; v++) if (_offAt[v] < _offAt[first]) first = v;
        _nextVoice = first + 1;
        return first;
    }

    /// <summary>Lets each note go when its length has passed on the audio clock.</summary>
    public override void OnFrame()
    {
        double now = Engine.Audio.Clock;
        for (int v = 0; v < Polyphony; v++)
        {
            if (_offAt[v] <= 0 || now < _offAt[v]) continue;
            _offAt[v] = 0;
            _voices[v].Stop();
        }
    }

    /// <summary>Silences the lane at once (the loop stopped).</summary>
    public void StopNotes()
    {
        for (int v = 0; v < Polyphony; v++)
        {
            _offAt[v] = 0;
            _voices[v].Stop();
        }
    }

    /// <summary>Adds recorded notes to the lane (one pass of an overdub) and stores it.</summary>
    public void AddNotes(IReadOnlyList<MelodyLane.Note> notes, int instrument)
    {
        if (notes.Count == 0) return;
        lane.Instrument = Math.Clamp(instrument, MelodyLane.Grand, MelodyLane.Strings);
        foreach (var n in notes) if (MelodyLane.IsValid(n)) lane.Notes.Add(n);
        Revision++;
        SaveState();
    }

    /// <summary>Takes notes out of the lane again (the undo of a pass) and stores it.</summary>
    public void RemoveNotes(IReadOnlyList<MelodyLane.Note> notes)
    {
        bool any = false;
        foreach (var n in notes) any |= lane.Notes.Remove(n);
        if (!any) return;
        Revision++;
        SaveState();
    }

    public string StateText() => lane.Text();

    public void SaveState() => Engine.Prefs.SetString(stateKey, StateText());

    /// <summary>Reads the document leniently (<see cref="MelodyLane.Read"/>); an unreadable text is kept as
    /// KEY.json.unreadable before it is next stored over. Nothing is stored back.</summary>
    public void RestoreState()
    {
        var problems = new List<string>();
        var text = Engine.Prefs.GetString(stateKey);
        if (text.Length > 0 && !lane.Read(text, problems))
        {
            lane.Read("{}", problems);
            Engine.Prefs.KeepUnreadable(stateKey);
            Engine.Log.Write(stateKey + ": the stored text is not a JSON object; the melody lane is empty");
        }
        else if (text.Length == 0) lane.Read("{}", problems);
        if (problems.Count > 0) Engine.Log.Write(stateKey + ": " + string.Join("; ", problems));
        Revision++;
        OnChannelChanged?.Invoke(0);
    }

    /// <summary>Reads the stored document again (an undo stored it).</summary>
    public void Reload() => RestoreState();

    /// <summary>Empties the lane (Clear, after its second tap); stores only when there was something to empty.</summary>
    public void ClearNotes()
    {
        if (lane.Notes.Count == 0) return;
        EditHistory.Current?.Begin();
        lane.Notes.Clear();
        Revision++;
        SaveState();
    }

    // ---- the row's mixer strip ----------------------------------------------

    public bool IsMuted(int channel) => lane.Mute;
    public float VolumeOf(int channel) => lane.Volume;

    public void SetVolume(int channel, float volume, bool save = true)
    {
        EditHistory.Current?.Begin();
        lane.Volume = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
        OnChannelChanged?.Invoke(channel);
        if (save) SaveState();
    }

    public void ToggleMute(int channel)
    {
        EditHistory.Current?.Begin();
        lane.Mute = !lane.Mute;
        OnChannelChanged?.Invoke(channel);
        SaveState();
    }
}
