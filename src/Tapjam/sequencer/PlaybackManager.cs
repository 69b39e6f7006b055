using Tapjam.DrumUi;
using Tapjam.Pads;
using Tapjam.Platform;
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

    // Per thread: each engine runs on its own main thread (tests run several at once).
    [ThreadStatic] static PlaybackManager? _instance;
    public static PlaybackManager? Instance => _instance;

    public int numSlots;
    public int numChannels;
    public bool playing;
    public int totalBeats = -1;
    public int bpmCurr = 120;
    public int bpmMax = 240;
    public int bpmMin = 60;
    public double nextBeatTime = -1;
    public double beatDur = 30.0 / 120;
    public string stateKey = "playState";

    public int Tempo => bpmCurr;
    public int Channels => numChannels;
    public int Slots => numSlots;

    public override void OnCreate()
    {
        if (!IsLive(_instance)) _instance = this;
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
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
    }

    public void Stop() => playing = false;

    public void Rewind()
    {
        playing = false;
        totalBeats = -1;
    }

    public void TempoUp() => TempoSet(bpmCurr + 5);

    public void TempoDown() => TempoSet(bpmCurr - 5);

    public void TempoSet(int bpmNew)
    {
        int bpm = Math.Max(Math.Min(bpmNew, bpmMax), bpmMin);
        bpmCurr = bpm;
        beatDur = StepTimes.Duration(bpm);
        DisplayManager.Instance?.SetTempo(bpm);
        SaveState();
    }

    public void SaveState()
    {
        var doc = new OrderedDictionary<string, object?> { ["tempo"] = bpmCurr };
        Engine.Prefs.SetString(stateKey, Json.Serialize(doc));
    }

    /// <summary>Reads "tempo" and passes it to <see cref="TempoSet"/>; an absent document or member leaves the tempo as it is.</summary>
    public void RestoreState()
    {
        var text = Engine.Prefs.GetString(stateKey);
        if (string.IsNullOrEmpty(text)) return;
        var doc = Json.DeserializeObject(text);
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
        if (now + LookAhead < nextBeatTime) return;

        int slot = (totalBeats + 1) % numSlots;
        totalBeats++;

        LocationBar.Instance?.UpdatePosition(slot);

        var grid = TileManager.Instance;
        var bank = SampleManager.Instance;
        if (grid is not null && bank is not null)
        {
            var tiles = grid.Tiles;
            int channels = Math.Min(numChannels, tiles.GetLength(0));
            if (slot < tiles.GetLength(1))
                for (int c = 0; c < channels; c++)
                {
                    var tile = tiles[c, slot];
                    if (tile is null || !tile.PlayState) continue;
                    bank.StopSample(c);
                    bank.PlaySample(c, nextBeatTime);
                    tile.OnPlayHit();
                }
        }

        nextBeatTime += beatDur;
    }
}
