// The name `DisplayManager` and its `Instance` are fixed by the design; keep them.
using System.Globalization;
using Tapjam.Pads;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>
/// What the drum screen shows around the pads and the grid: the Sample or the Mix panel, the play or
/// record background, the hint lines, the tempo and the play/pause image. Everything is shown and
/// hidden through fade groups.
/// </summary>
public sealed class DisplayManager : Component
{
    public static DisplayManager? Instance => SingleInstance<DisplayManager>.Current;

    PanelType _panelType = PanelType.Sample;

    SceneObject? _samplePanel;
    SceneObject? _mixPanel;
    SceneObject? _samplePlayPanel;
    SceneObject? _sampleRecordPanel;
    SceneObject? _mixTempoField;
    TextField? _mixTempoInput;
    SceneObject? _ftueSampleField;
    TextField? _ftueSampleInput;
    SceneObject? _ftueMixField;
    TextField? _ftueMixInput;
    SceneObject? _imageMixPlay;
    SceneObject? _imageMixPause;
    TextField? _mixSwingInput;
    Graphic? _metronomeFace;
    TextElement? _metronomeLabel;
    Image? _metronomeIcon;

    string _ftueSampleRecordText = "In Record Mode: tap a square to start and stop recording from mic";
    string _ftueSamplePlayText = "In Play Mode: tap squares to play your sounds";
    string _ftueSampleStartedRecordingText = "Recording: tap the square to stop recording this sound";
    string _ftueSampleStoppedRecordingText = "Done: switch to Play Mode to hear your new sound";
    string _ftueMixText = "Tap squares where you want sounds to play";
    string _ftueResetText = "All sounds have been reset";
    string _ftueResetConfirmText = "Tap Reset again to replace your recordings";
    string _ftueClearConfirmText = "Tap Clear again to empty the pattern";
    string _ftueSilentTakeText = "Nothing was heard: the pad keeps its sound";
    string _ftueShortTakeText = "Too short to keep: the pad keeps its sound";
    string _ftueNoMicrophoneText = "No microphone found";
    string _ftueMicrophoneFailedText = "The microphone could not start";
    string _ftueTakeNotSavedText = "The recording could not be saved: ";

    // A confirmation prompt replaces the hints for a while; what they said before comes back when it lapses.
    string? _promptText;
    string? _promptPrevSample;
    string? _promptPrevMix;

    public string ResetConfirmText => _ftueResetConfirmText;
    public string ClearConfirmText => _ftueClearConfirmText;

    public PanelType CurrentPanel => _panelType;

    public override void OnCreate()
    {
        SingleInstance<DisplayManager>.ClaimFirst(this);
    }

    public override void OnDestroy()
    {
        SingleInstance<DisplayManager>.Release(this);
    }

    public override void OnSceneStart()
    {
        var scene = Object.Scene;
        _samplePanel = scene.Find("SamplesPanel");
        _mixPanel = scene.Find("MixPanel");
        _samplePlayPanel = scene.Find("SamplePlayBg");
        _sampleRecordPanel = scene.Find("SampleRecordBg");
        _mixTempoField = scene.Find("MixTempoField");
        _ftueSampleField = scene.Find("FtueSampleField");
        _ftueMixField = scene.Find("FtueMixField");
        _imageMixPlay = scene.Find("ImageMixPlay");
        _imageMixPause = scene.Find("ImageMixPause");
        _mixTempoInput = _mixTempoField?.GetInChildren<TextField>();
        _ftueSampleInput = _ftueSampleField?.GetInChildren<TextField>();
        _ftueMixInput = _ftueMixField?.GetInChildren<TextField>();
        _mixSwingInput = scene.Find("MixSwingField")?.GetInChildren<TextField>();
        var metronome = scene.Find("ButtonMetronome");
        _metronomeFace = metronome?.Get<Graphic>();
        _metronomeLabel = metronome?.FindChild("Label")?.Get<TextElement>();
        _metronomeIcon = metronome?.FindChild("Icon")?.Get<Image>();
        SetPanels(_panelType);
    }

    /// <summary>A stored document that cannot be read is said on both hint lines, once.</summary>
    public override void OnFrame()
    {
        if (!Engine.Prefs.TryTakeNotice(out var notice)) return;
        SetText(_ftueSampleInput, notice);
        SetText(_ftueMixInput, notice);
    }

    public void SetPanels(PanelType panelType)
    {
        TogglePanel(_mixPanel, false);
        TogglePanel(_samplePanel, false);
        switch (panelType)
        {
            case PanelType.Sample:
                TogglePanel(_samplePanel, true);
                if (SampleManager.Instance?.editMode == true)
                {
                    TogglePanel(_samplePlayPanel, false);
                    TogglePanel(_sampleRecordPanel, true);
                    ToggleRecordMode("record");
                }
                else
                {
                    TogglePanel(_samplePlayPanel, true);
                    TogglePanel(_sampleRecordPanel, false);
                    ToggleRecordMode("play");
                }
                break;
            case PanelType.Mix:
                TogglePanel(_mixPanel, true);
                ToggleMixMode("mix");
                TileManager.Instance?.RestoreState();
                break;
            default:
                Engine.Log.Write("Found unknown panel type");
                break;
        }
        _panelType = panelType;
    }

    public void TogglePanel(SceneObject? panel, bool state)
    {
        var g = panel?.Get<FadeGroup>();
        if (g is null) return;
        g.Alpha = state ? 1f : 0f;
        g.Interactable = state;
        g.BlocksInput = state;
    }

    public void ToggleRecordingState(string stateOn)
        => SetText(_ftueSampleInput, stateOn == "started" ? _ftueSampleStartedRecordingText : _ftueSampleStoppedRecordingText);

    public void ToggleRecordMode(string stateOn)
        => SetText(_ftueSampleInput, stateOn == "record" ? _ftueSampleRecordText : _ftueSamplePlayText);

    public void ToggleMixMode(string stateOn)
    {
        if (stateOn == "mix") SetText(_ftueMixInput, _ftueMixText);
    }

    public void ConveyReset()
    {
        SetText(_ftueSampleInput, _ftueResetText);
        SetText(_ftueMixInput, _ftueResetText);
    }

    public void TogglePlayPause(string stateOn)
    {
        bool play = stateOn == "play";
        TogglePanel(_imageMixPlay, play);
        TogglePanel(_imageMixPause, !play);
    }

    /// <summary>Any other message on the Mix hint line (an export's progress and outcome).</summary>
    public void ShowMixHint(string text) => SetText(_ftueMixInput, text);

    public void SetTempo(int tempo) => SetText(_mixTempoInput, tempo.ToString(CultureInfo.InvariantCulture));

    /// <summary>Shows the swing in percent and lights the metronome button while the metronome is on.</summary>
    public void SetGroove(int swing, bool metronome)
    {
        SetText(_mixSwingInput, swing.ToString(CultureInfo.InvariantCulture) + "%");
        if (_metronomeFace is not null) _metronomeFace.Color = metronome ? DrumLook.Accent : DrumLook.PanelRaised;
        if (_metronomeLabel is not null) _metronomeLabel.Color = metronome ? DrumLook.TextOnPad : DrumLook.Text;
        if (_metronomeIcon is not null) _metronomeIcon.Color = metronome ? DrumLook.TextOnPad : DrumLook.Text;
    }

    /// <summary>The Sample hint for a take in which nothing was heard.</summary>
    public void ConveySilentTake() => SetText(_ftueSampleInput, _ftueSilentTakeText);

    /// <summary>The Sample hint for a take ended too soon after it began to be kept.</summary>
    public void ConveyShortTake() => SetText(_ftueSampleInput, _ftueShortTakeText);

    /// <summary>Both hints, for a take that could not be written: the pad plays it, but it would be gone after a restart.</summary>
    public void ConveyTakeNotSaved(string reason)
    {
        var text = _ftueTakeNotSavedText + reason;
        SetText(_ftueSampleInput, text);
        SetText(_ftueMixInput, text);
    }

    /// <summary>The Sample hint for a record-mode pad tap without a microphone.</summary>
    public void ConveyNoMicrophone() => SetText(_ftueSampleInput, _ftueNoMicrophoneText);

    /// <summary>The Sample hint for a microphone that is there but would not start capturing (the log says why).</summary>
    public void ConveyMicrophoneFailed() => SetText(_ftueSampleInput, _ftueMicrophoneFailedText);

    /// <summary>Shows a confirmation prompt in the Sample and/or the Mix hint, keeping what they said before.</summary>
    public void ShowPrompt(string text, bool sampleHint, bool mixHint)
    {
        if (_promptText is null)
        {
            _promptPrevSample = _ftueSampleInput?.Text;
            _promptPrevMix = _ftueMixInput?.Text;
        }
        _promptText = text;
        if (sampleHint) SetText(_ftueSampleInput, text);
        if (mixHint) SetText(_ftueMixInput, text);
    }

    /// <summary>Puts back what the hints said before the prompt, where they still show it.</summary>
    public void EndPrompt(string text)
    {
        if (_promptText != text) return;
        if (_ftueSampleInput is not null && _ftueSampleInput.Text == text && _promptPrevSample is not null) _ftueSampleInput.Text = _promptPrevSample;
        if (_ftueMixInput is not null && _ftueMixInput.Text == text && _promptPrevMix is not null) _ftueMixInput.Text = _promptPrevMix;
        _promptText = _promptPrevSample = _promptPrevMix = null;
    }

    static void SetText(TextField? field, string text)
    {
        if (field is not null) field.Text = text;
    }
}
