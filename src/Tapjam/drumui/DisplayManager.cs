using System.Globalization;
using Tapjam.Pads;
using Tapjam.Platform;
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
    // Per thread: each engine runs on its own main thread (tests run several at once).
    [ThreadStatic] static DisplayManager? _instance;
    public static DisplayManager? Instance => _instance;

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

    string _ftueSampleRecordText = "In Record Mode: tap a square to start and stop recording from mic";
    string _ftueSamplePlayText = "In Play Mode: tap squares to play your sounds";
    string _ftueSampleStartedRecordingText = "Recording: tap the square to stop recording this sound";
    string _ftueSampleStoppedRecordingText = "Done: switch to Play Mode to hear your new sound";
    string _ftueMixText = "Tap squares where you want sounds to play";
    string _ftueResetText = "All sounds have been reset";

    public PanelType CurrentPanel => _panelType;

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
        SetPanels(_panelType);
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

    static void SetText(TextField? field, string text)
    {
        if (field is not null) field.Text = text;
    }
}
