using System.Globalization;
using Tapjam.Piano;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Songs;

namespace Tapjam.Export;

/// <summary>
/// The record control of the piano screen: the first press starts recording what the player plays, the
/// next one ends it and saves exports/tapjam-piano-YYYYMMDD-HHMMSS.wav with a .mid of the same name. The
/// source button chooses the piano alone (the default) or the piano with the backing song. A recording
/// stops by itself after <see cref="maxSeconds"/>, and leaving the screen or quitting ends and keeps it.
/// </summary>
public sealed class PianoRecorder : Component, IKeyListener
{
    public double maxSeconds = 30 * 60;
    public TextElement? recordLabel;
    public TextElement? sourceLabel;
    public TextElement? status;
    public Image? recordFace;
    public Image? recordDot;

    public string pianoOnlyText = "Piano only";
    public const float StopCornerRadius = 3;
    public string withSongText = "With song";

    PianoTouchScript? _piano;
    PianoRecording? _recording;
    readonly List<PianoEvent> _events = new(4096);
    int _startInstrument;
    bool _startSustain;
    int _shownSecond = -1;
    // The status text of every second of a recording, made when it starts, so the frame steps allocate nothing.
    string[] _elapsedTexts = Array.Empty<string>();
    /// <summary>Finished recordings whose writer has not reported yet (usually one).</summary>
    readonly List<PianoRecording> _saving = new();

    public bool WithSong { get; private set; }
    public bool IsRecording => _recording is not null;

    public override void OnSceneStart()
    {
        _piano = Object.Scene.FindFirst<PianoTouchScript>();
        if (_piano is not null) _piano.keyListener = this;
        ShowIdle();
    }

    /// <summary>The record button.</summary>
    public void Toggle()
    {
        // Over "My beat", Rec plays into the loop's melody lane instead of a file.
        if (_recording is null && Piano.BeatPlayer.Instance is { IsOn: true } beat)
        {
            beat.ToggleRecording();
            ShowBeatRecording(beat.IsRecording);
            return;
        }
        if (_recording is null) StartRecording();
        else StopRecording("Saving the recording…");
    }

    /// <summary>The source button: piano alone or with the song, chosen before a recording starts.</summary>
    public void ToggleSource()
    {
        if (_recording is not null) return;
        WithSong = !WithSong;
        if (sourceLabel is not null) sourceLabel.Text = WithSong ? withSongText : pianoOnlyText;
    }

    void StartRecording()
    {
        string basePath;
        try
        {
            basePath = ExportFiles.NewExport(Engine.Paths, "piano", Engine.Log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetStatus("Could not record: " + ExportFiles.Reason(e));
            Engine.Log.Write("Recording: cannot use " + ExportFiles.Folder(Engine.Paths) + ": " + e.Message);
            return;
        }
        _events.Clear();
        _startInstrument = _piano?.InstrumentNumber ?? 1;
        _startSustain = _piano?.sustain ?? false;
        _recording = PianoRecording.Start(Engine.Audio.Mixer, PianoTouchScript.VoiceBus, basePath, WithSong, _startInstrument, _startSustain, Engine.Log);
        _shownSecond = -1;
        string suffix = WithSong ? " (piano and song)" : " (piano only)";
        _elapsedTexts = new string[(int)Math.Ceiling(maxSeconds) + 1];
        for (int i = 0; i < _elapsedTexts.Length; i++) _elapsedTexts[i] = "Recording " + ClockText.Format(i) + suffix;
        ShowRecording(true);
        ShowElapsed();
    }

    static readonly Platform.Rendering.Color32 RecordingColor = Platform.Rendering.Color32.Hex(0xFF5A5F);
    static readonly Platform.Rendering.Color32 IdleColor = Platform.Rendering.Color32.Hex(0x262B3F);

    /// <summary>Idle: a dark button with a red dot, "Rec". Recording: a red button with a white dot, "Stop".</summary>
    void ShowRecording(bool on)
    {
        if (recordLabel is not null) recordLabel.Text = on ? "Stop" : "Rec";
        if (recordFace is not null) recordFace.Color = on ? RecordingColor : IdleColor;
        if (recordDot is not null)
        {
            // Round for record, square for stop: the icon says what the next tap does.
            recordDot.Color = on ? Platform.Rendering.Color32.White : RecordingColor;
            recordDot.CornerRadius = on ? StopCornerRadius : recordDot.Object.Rect.Size.Y / 2;
        }
    }

    void StopRecording(string message)
    {
        var r = _recording;
        if (r is null) return;
        _recording = null;
        long end = Engine.Audio.Mixer.FramesRendered;
        var played = _events.ToArray();
        int instrument = _startInstrument;
        bool sustain = _startSustain;
        r.Finish(() => LoopMidi.ToBytes(PianoMidi.Build(played, instrument, sustain, r.StartFrame, end, r.Rate)));
        _saving.Add(r);
        ShowRecording(false);
        SetStatus(message);
    }

    public override void OnFrame()
    {
        // The status line also says, once, that the piano's stored settings cannot be read.
        if (_recording is null && Engine.Prefs.TryTakeNotice(out var notice)) SetStatus(notice);
        var r = _recording;
        if (r is not null)
        {
            if (r.IsDone) // the writer stopped early (a full disk): the recording ends here, with what it kept
            {
                _recording = null;
                r.Finish(Array.Empty<byte>);
                ShowRecording(false);
                SetStatus(Outcome(r));
                return;
            }
            if (Seconds(r) >= maxSeconds) StopRecording("Recordings stop after " + ClockText.Format(maxSeconds) + ": saving…");
            else ShowElapsed();
        }
        for (int i = _saving.Count - 1; i >= 0; i--)
        {
            var s = _saving[i];
            if (!s.IsDone) continue;
            _saving.RemoveAt(i);
            SetStatus(Outcome(s));
        }
    }

    static string Outcome(PianoRecording r)
    {
        if (r.Failure is not null) return "Could not save the recording: " + r.Failure;
        var saved = "Saved " + Path.GetFileName(r.WavPath) + " in " + ExportFiles.FolderName;
        if (r.CutShort is not null) return saved + ", cut at " + ClockText.Format(r.SecondsKept) + ": " + r.CutShort;
        if (r.MidiFailure is not null) return saved + ", without its MIDI file: " + r.MidiFailure;
        return saved;
    }

    double Seconds(PianoRecording r) => Math.Max(0, Engine.Audio.Mixer.FramesRendered - r.StartFrame) / (double)r.Rate;

    void ShowElapsed()
    {
        var r = _recording!;
        int second = Math.Min((int)Seconds(r), _elapsedTexts.Length - 1);
        if (second == _shownSecond) return;
        _shownSecond = second;
        SetStatus(_elapsedTexts[second]);
    }

    void ShowIdle()
    {
        if (recordLabel is not null) recordLabel.Text = "Rec";
        if (sourceLabel is not null) sourceLabel.Text = WithSong ? withSongText : pianoOnlyText;
    }

    void SetStatus(string text)
    {
        if (status is not null) status.Text = text;
    }

    public override void OnDestroy()
    {
        // Leaving the screen or quitting ends the recording and keeps it; the writer finishes the files.
        if (_recording is not null) StopRecording("");
        if (_piano is not null && ReferenceEquals(_piano.keyListener, this)) _piano.keyListener = null;
    }

    long Now => Engine.Audio.Mixer.FramesRendered;

    public void KeyDown(int midiNote)
    {
        Played(PianoEventKind.KeyDown, midiNote);
        Piano.BeatPlayer.Instance?.KeyDown(midiNote);
    }

    public void KeyUp(int midiNote)
    {
        Played(PianoEventKind.KeyUp, midiNote);
        Piano.BeatPlayer.Instance?.KeyUp(midiNote);
    }

    public void SustainChanged(bool on) => Played(PianoEventKind.Sustain, on ? 1 : 0);

    public void InstrumentChanged(int instrument)
    {
        Played(PianoEventKind.Instrument, instrument);
        Piano.BeatPlayer.Instance?.InstrumentChanged(instrument);
    }

    void Played(PianoEventKind kind, int value)
    {
        if (_recording is null) return;
        var e = new PianoEvent(Now, kind, value);
        _events.Add(e);
        // Also to the writer, which keeps them beside the WAV so that a killed run's MIDI file can be made again.
        _recording.Note(e);
    }

    /// <summary>The Rec button while it records into the loop looks as it does for a file.</summary>
    public void ShowBeatRecording(bool recording) => ShowRecording(recording);

    /// <summary>The player's actions so far in this recording (tests).</summary>
    internal IReadOnlyList<PianoEvent> Events => _events;
}
