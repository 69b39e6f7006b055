using Tapjam.DrumUi;
using Tapjam.Pads;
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

    public override void OnSceneStart() => RestoreState();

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
