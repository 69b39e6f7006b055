// The name `PlaybackManager` and its `Instance` are fixed by the design; keep them.
using Tapjam.DrumUi;
using Tapjam.Pads;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Storage;
using Tapjam.State;

namespace Tapjam.Sequencer;

/// <summary>
/// Plays the pattern grid in a loop on the audio clock. Each frame step looks 0.05 s ahead: the waiting
/// step is handed to the voices with its exact audio-clock time, so the sound keeps time whatever the
/// frame rate, while the playhead and the tile flashes follow the frames.
/// </summary>
public sealed class PlaybackManager : Component
{
    public const double LookAhead = 0.05;

    public static PlaybackManager? Instance => SingleInstance<PlaybackManager>.Current;

    public int numSlots;
    public int numChannels;
    public bool playing;
    public int totalBeats = -1;
    public int bpmCurr = 120;
    public int bpmMax = 240;
    public int bpmMin = 60;
    public double nextBeatTime = -1;
    public double beatDur = 30.0 / 120;
    /// <summary>When the waiting step sounds: <see cref="nextBeatTime"/>, its place on the straight grid, moved by swing.</summary>
    public double nextStepTime = -1;
    public string stateKey = "playState";

    public int Tempo => bpmCurr;
    public int Channels => numChannels;
    public int Slots => numSlots;

    public override void OnCreate()
    {
        SingleInstance<PlaybackManager>.ClaimFirst(this);
    }

    public override void OnDestroy()
    {
        SingleInstance<PlaybackManager>.Release(this);
    }

    public override void OnSceneStart()
    {
        playing = false;
        var grid = TileManager.Instance;
        if (grid is not null)
        {
            numSlots = grid.nSlots;
            numChannels = grid.nChannels;
        }
        RestoreState();
        TempoSet(bpmCurr);
    }

    public void Play()
    {
        playing = true;
        nextBeatTime = Engine.Audio.Clock;
        nextStepTime = WaitingStepTime();
    }

    /// <summary>The swung time of the waiting step, from its straight time and the groove as it is now.</summary>
    double WaitingStepTime()
    {
        int slot = numSlots > 0 ? (totalBeats + 1) % numSlots : 0;
        int swing = GrooveManager.Instance?.Swing ?? StepTiming.SwingStraight;
        return nextBeatTime + StepTiming.SwingDelay(slot, beatDur, swing);
    }

    // A click already handed to the mixer would sound after the loop has stopped.
    public void Stop()
    {
        playing = false;
        GrooveManager.Instance?.StopClicks();
        MelodyManager.Instance?.StopNotes();
    }

    public void Rewind()
    {
        playing = false;
        totalBeats = -1;
        GrooveManager.Instance?.StopClicks();
        MelodyManager.Instance?.StopNotes();
    }

    public void TempoUp() => EditTempo(bpmCurr + 5);

    public void TempoDown() => EditTempo(bpmCurr - 5);

    /// <summary>A tempo change by the player: a step of the drum screen's undo.</summary>
    void EditTempo(int bpm)
    {
        EditHistory.Current?.Begin();
        TempoSet(bpm);
    }

    readonly TapTempo _tapTempo = new();

    /// <summary>A tap on the tempo number at game time <paramref name="time"/>: from the third tap in a run, the taps set the tempo.</summary>
    public void TempoTap(double time)
    {
        if (_tapTempo.Tap(time) is int bpm) EditTempo(bpm);
    }

    public void TempoSet(int bpmNew)
    {
        int bpm = Math.Max(Math.Min(bpmNew, bpmMax), bpmMin);
        bpmCurr = bpm;
        beatDur = StepTiming.Duration(bpm);
        DisplayManager.Instance?.SetTempo(bpm);
        SaveState();
    }

    public void SaveState() => Engine.Prefs.SetString(stateKey, StateText());

    /// <summary>The "playState" text of the tempo as it is now.</summary>
    public string StateText() => Json.Serialize(new OrderedDictionary<string, object?> { ["tempo"] = bpmCurr });

    /// <summary>Reads "tempo" and passes it to <see cref="TempoSet"/>; an absent document or member leaves the tempo as it is.</summary>
    public void RestoreState()
    {
        // The tempo is stored again at once while the drum screen starts: a text that is not an object is kept
        // beside it first.
        var doc = StoredDocument.ReadObject(Engine.Prefs, stateKey, JsonNumbers.PlainIntegers).Object;
        if (doc is null || !doc.TryGetValue("tempo", out var value)) return;
        if (!StateValues.TryToInt32(value, out var tempo))
        {
            Engine.Log.Write("playState: the stored tempo is not a number; keeping " + bpmCurr);
            return;
        }
        TempoSet(tempo);
    }

    public override void OnFrame()
    {
        if (!playing || numSlots <= 0) return;
        double now = Engine.Audio.Clock;
        if (now + LookAhead < nextStepTime) return;

        int slot = (totalBeats + 1) % numSlots;
        totalBeats++;

        LocationBar.Instance?.UpdatePosition(slot);
        // A new pass: a pattern chosen while playing, or the chain's next one, comes in on this slot 0.
        if (slot == 0) PatternManager.Instance?.OnPassStart(firstPass: totalBeats == 0);
        var patterns = PatternManager.Instance;

        var grid = TileManager.Instance;
        var bank = SampleManager.Instance;
        var mix = ChannelManager.Instance;
        if (grid is not null && bank is not null)
        {
            var tiles = grid.Tiles;
            int channels = Math.Min(numChannels, tiles.GetLength(0));
            if (slot < tiles.GetLength(1))
                for (int c = 0; c < channels; c++)
                {
                    var tile = tiles[c, slot];
                    if (tile is null || !tile.PlayState) continue;
                    // A muted row stays silent but still shows its steps playing.
                    if (mix?.IsMuted(c) != true)
                    {
                        bank.StopSample(c);
                        bank.PlaySample(c, nextStepTime, patterns?.GainAt(c, slot) ?? 1f);
                    }
                    tile.OnPlayHit();
                }
        }
        GrooveManager.Instance?.OnStep(slot, nextBeatTime);
        MelodyManager.Instance?.OnStep(slot, nextBeatTime, beatDur);

        nextBeatTime += beatDur;
        nextStepTime = WaitingStepTime();
    }
}
