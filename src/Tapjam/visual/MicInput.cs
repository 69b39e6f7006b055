using Tapjam.Platform.Audio;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.Visual;

/// <summary>
/// Lets the user hear the microphone: a looping capture becomes the clip of the voice on its own object,
/// which starts playing once the first samples have arrived. The wait is a timed routine, so the app goes
/// on while a slow device gets ready.
/// </summary>
public sealed class MicInput : Component
{
    public const string WaitingText = "Waiting for microphone...";
    public const string NoMicrophoneText = "No microphone found";
    public const string HearingText = "Hearing microphone";
    public const string MutedText = "Microphone muted";

    const int CaptureSeconds = 100;
    const int CaptureRate = 44100;

    public TextElement? text;
    /// <summary>
    /// How much the capture must hold before the voice starts. The capture reaches the clip in bursts (the
    /// device's blocks, once per frame, late while the first frames are slow) and the output renders ahead
    /// of the speaker, so a voice that starts on the first samples runs into the part not yet written and
    /// plays silence and clicks. This lead is the monitor's delay.
    /// </summary>
    public float startLead = 0.1f;
    /// <summary>The status lamp beside the text: lit while a microphone is there, grey when there is none.</summary>
    public Graphic? dot;
    public Color32 dotOnColor = Color32.Hex(0x4ADE80);
    public Color32 dotOffColor = Color32.Hex(0x5B6275);

    Clip? _capture;
    bool _muted;
    string _shown = "";

    /// <summary>Whether the monitor is silenced by the user; the status and the lamp say so.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            var voice = Object.Get<Voice>();
            if (voice is not null) voice.Volume = value ? 0 : 1;
            Show(_shown);
        }
    }

    public override void OnSceneStart() => StartRoutine(Monitor());

    IEnumerator<Wait?> Monitor()
    {
        var voice = Object.Get<Voice>();
        var mic = Engine.Audio.Microphone;
        if (voice is null)
        {
            Engine.Log.Write("MicInput: no voice on " + Object.Name + "; the microphone is not monitored");
            yield break;
        }
        if (mic.Devices.Count == 0)
        {
            Show(NoMicrophoneText);
            Engine.Log.Write("MicInput: no capture device");
            yield break;
        }

        Show(WaitingText);
        _capture = mic.Start(true, CaptureSeconds, CaptureRate);
        if (_capture is null)
        {
            Show(NoMicrophoneText);
            yield break;
        }
        voice.Clip = _capture;
        voice.Loop = true;

        var capture = _capture;
        int lead = Math.Max(1, (int)(startLead * CaptureRate));
        yield return Wait.Until(() => mic.CaptureClip != capture || mic.GetPosition() >= lead);
        if (mic.CaptureClip != capture)
        {
            // The device went away (or another part took the microphone) before anything arrived.
            _capture = null;
            Show(NoMicrophoneText);
            yield break;
        }

        Show(HearingText);
        Engine.Log.Write("Microphone activated");
        // One sample in rather than on the first: the mixer then fades the voice in over its short ramp
        // instead of starting on whatever level the microphone's first sample has.
        voice.Time = 1.0 / CaptureRate;
        voice.Play();
    }

    void Show(string s)
    {
        _shown = s;
        // Muting silences what is heard; "waiting" and "no microphone" still say what the device does.
        bool muted = _muted && s == HearingText;
        if (text is not null) text.Text = muted ? MutedText : s;
        if (dot is not null) dot.Color = muted || s == NoMicrophoneText ? dotOffColor : dotOnColor;
    }

    public override void OnDestroy()
    {
        // The capture is ours only while it is still the one we started.
        var mic = Engine.Audio.Microphone;
        if (_capture is not null && mic.CaptureClip == _capture) mic.End();
        _capture = null;
    }
}
