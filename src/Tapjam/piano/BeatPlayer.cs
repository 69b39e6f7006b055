using Tapjam.Pads;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;
using Tapjam.Songs;

namespace Tapjam.Piano;

/// <summary>
/// "My beat" on the piano screen: the Beat toggle plays the stored drum loop under the keys, through the
/// drum machine's own managers (kept out of sight in this scene), so pattern, tempo, swing, accents, pad
/// sounds and the melody lane sound exactly as on the drum screen. The song player pauses while the beat
/// plays. With the beat on, Rec records the keys into the melody lane instead of a file: each note is put
/// on the loop's clock (quantised to the nearest half step unless Quantise is off) and the loop goes on,
/// so each pass can add notes; Ctrl+Z takes back the last pass's notes.
/// </summary>
public sealed class BeatPlayer : Component
{
    public static BeatPlayer? Instance => SingleInstance<BeatPlayer>.Current;

    public Image? beatFace;
    public TextElement? beatLabel;
    public Image? quantiseFace;
    public TextElement? quantiseLabel;
    public TextElement? status;

    public string idleText = "";
    public string playingText = "Playing My beat: press Rec to play into the loop";
    public string recordingText = "Recording into the loop: each pass adds notes (Ctrl+Z takes back the last)";

    static readonly Color32 On = Color32.Hex(0x3DD68C), Off = Color32.Hex(0x262B3F);
    static readonly Color32 TextOn = Color32.Hex(0x10121A), TextOff = Color32.Hex(0xF2F4F8);

    bool _quantise = true;
    MelodyRecorder? _recorder;
    int _instrument = MelodyLane.Grand;

    public bool IsOn { get; private set; }
    public bool IsRecording { get; private set; }
    public bool Quantise => _quantise;

    public override void OnCreate() => SingleInstance<BeatPlayer>.ClaimFirst(this);
    public override void OnDestroy() => SingleInstance<BeatPlayer>.Release(this);

    public override void OnSceneStart()
    {
        var piano = Object.Scene.FindFirst<PianoTouchScript>();
        if (piano is not null) _instrument = piano.Selection switch { (_, true, _) => MelodyLane.ElectricPiano, (_, _, true) => MelodyLane.Strings, _ => MelodyLane.Grand };
        Show();
    }

    public void ToggleBeat()
    {
        if (IsOn) StopBeat();
        else StartBeat();
    }

    void StartBeat()
    {
        var clock = PlaybackManager.Instance;
        if (clock is null) return;
        // The grid's tiles start dark (as on the drum screen until its Mix panel opens): read the pattern back first.
        TileManager.Instance?.RestoreState();
        PatternManager.Instance?.Reload();
        IsOn = true;
        clock.Rewind();
        clock.Play();
        PauseSong();
        Show();
    }

    void StopBeat()
    {
        if (IsRecording) ToggleRecording();
        IsOn = false;
        PlaybackManager.Instance?.Stop();
        PlaybackManager.Instance?.Rewind();
        SampleManager.Instance?.StopAll();
        Show();
    }

    public void ToggleQuantise()
    {
        _quantise = !_quantise;
        Show();
    }

    /// <summary>Rec while the beat plays: starts or ends recording into the lane.</summary>
    public void ToggleRecording()
    {
        if (!IsOn) return;
        if (!IsRecording)
        {
            _recorder = new MelodyRecorder(_quantise);
            IsRecording = true;
        }
        else
        {
            IsRecording = false;
            if (_recorder is not null) MelodyManager.Instance?.AddNotes(_recorder.ReleaseAll(Position(Engine.Audio.Clock)), _instrument);
        }
        Show();
    }

    /// <summary>
    /// Where audio-clock time <paramref name="t"/> falls in the loop, in steps since it started playing
    /// (NaN when it is not playing): from the straight time of the step the clock scheduled last.
    /// </summary>
    public static double Position(double t)
    {
        var clock = PlaybackManager.Instance;
        if (clock is null || !clock.playing || clock.beatDur <= 0) return double.NaN;
        double last = clock.nextBeatTime - clock.beatDur;
        return clock.totalBeats + (t - last) / clock.beatDur;
    }

    public void KeyDown(int midiNote)
    {
        if (IsRecording) _recorder?.KeyDown(midiNote - 20, Position(Engine.PressSoundTime));
    }

    public void KeyUp(int midiNote)
    {
        if (!IsRecording || _recorder?.KeyUp(midiNote - 20, Position(Engine.Audio.Clock)) is not { } note) return;
        MelodyManager.Instance?.AddNotes([note], _instrument);
    }

    /// <summary>Instrument 1 grand, 2 e-piano, 3 strings, as the piano numbers them.</summary>
    public void InstrumentChanged(int instrument) => _instrument = Math.Clamp(instrument - 1, MelodyLane.Grand, MelodyLane.Strings);

    public override void OnFrame()
    {
        if (!IsOn) return;
        PauseSong();
        var input = Engine.Input;
        for (int i = 0; i < input.KeyEventCount; i++)
        {
            var e = input.GetKeyEvent(i);
            if (!e.Down || e.Repeat || !e.Ctrl || e.Shift || input.KeyboardFocus is not null) continue;
            if ((e.Symbol is 'z' || (e.Symbol == 0 && e.Key == Key.Z)) && _recorder?.HasNotes == true)
                MelodyManager.Instance?.RemoveNotes(_recorder.TakeLastPass());
        }
    }

    void PauseSong()
    {
        var song = MusicPlayerPiano.instance;
        if (song is not null && song.playing) song.PlayOrPauseSong();
    }

    void Show()
    {
        if (beatFace is not null) beatFace.Color = IsOn ? On : Off;
        if (beatLabel is not null) beatLabel.Color = IsOn ? TextOn : TextOff;
        if (quantiseFace is not null) quantiseFace.Color = _quantise ? On : Off;
        if (quantiseLabel is not null) quantiseLabel.Color = _quantise ? TextOn : TextOff;
        if (status is not null) status.Text = !IsOn ? idleText : IsRecording ? recordingText : playingText;
    }
}
