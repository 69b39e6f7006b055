using System.Globalization;
using Tapjam.DrumUi;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;

namespace Tapjam.Pads;

/// <summary>Recording into a pad: up to six seconds from the default microphone, written as "s" + channel + ".wav".</summary>
public sealed partial class SampleManager
{
    public const int CaptureRateCap = 44100;
    public const float RingStartFill = 0.23f;
    public const float RecordingMarkAlpha = 0.7f;
    /// <summary>A take with less than this much captured is a slip of the finger (or a device that died at
    /// once): the pad keeps the sound it had.</summary>
    public const double ShortestTakeSeconds = 0.3;

    public bool inRecord;
    public int channelInRecord = -1;
    public Image? imageInRecord;
    public double recordEndTime;
    public double recordMaxDuration = 6.0;
    public bool micConnected;
    public int minFreq;
    public int maxFreq;
    public int maxRecordSec = 6;
    /// <summary>Seconds a take file may run past <see cref="maxRecordSec"/> and still be loaded (rounding, a device's last block).</summary>
    public const double TakeLengthMargin = 2;

    readonly List<FadeGroup> _marks = new();
    // What the pad sounded before the running take: a take that is not kept gives it back.
    Clip? _clipBeforeTake;

    /// <summary>The last take that ended had nothing in it above silence and was not kept; the header buttons,
    /// which end a take and then put up their own hint, show the silent-take hint instead.</summary>
    public bool lastTakeSilent;
    /// <summary>Why the last take that ended could not be written (for the hint line: "the disk is full"), or null.
    /// The pad plays it until the program ends; the header buttons show the hint again over their own.</summary>
    public string? lastTakeNotSaved;
    bool _listening;
    double _listenRetryAt;
    const double ListenRetrySeconds = 2;

    public bool MicCheck()
    {
        var mic = Engine.Audio.Microphone;
        if (mic.Devices.Count > 0)
        {
            micConnected = true;
            (minFreq, maxFreq) = mic.GetDeviceCaps();
            if ((minFreq == 0 && maxFreq == 0) || maxFreq > CaptureRateCap) maxFreq = CaptureRateCap;
        }
        else Engine.Log.Write("Microphone not connected!");
        return micConnected;
    }

    void RecordPointerDown(int channel)
    {
        if (inRecord)
        {
            EndTake();
            return;
        }
        // The microphone is found while the program starts, and may come after the screen did: asked again.
        if (!micConnected && !MicCheck())
        {
            Engine.Log.Write("Error: no mic!");
            DisplayManager.Instance?.ConveyNoMicrophone();
            return;
        }
        Engine.Log.Write("starting to record channel " + channel.ToString(CultureInfo.InvariantCulture) + " ...");
        // The capture stops when its clip is full rather than going on from the start: the take ends on the
        // frame after its six seconds, and a looping capture would by then have written the newest samples
        // over the take's beginning.
        var clip = Engine.Audio.Microphone.Start(false, maxRecordSec, maxFreq);
        if (clip is null)
        {
            // The microphone logged why it could not start.
            DisplayManager.Instance?.ConveyMicrophoneFailed();
            return;
        }
        _clipBeforeTake = soundSources[channel].Clip;
        soundSources[channel].Clip = clip;
        DisplayManager.Instance?.ToggleRecordingState("started");

        var pad = buttonGOs[channel];
        imageInRecord = pad?.FindChild("ProgressCircle")?.Get<Image>();
        if (imageInRecord is not null) imageInRecord.FillAmount = RingStartFill;
        SetMarks(pad, RecordingMarkAlpha);

        channelInRecord = channel;
        inRecord = true;
        recordEndTime = Engine.Audio.Clock + maxRecordSec;
    }

    public override void OnFrame()
    {
        KeepMicrophoneListening();
        if (!inRecord) return;
        // The capture has stopped by itself (its clip is full, or the device went away and the microphone
        // has logged it): the take ends with what it has.
        if (!Engine.Audio.Microphone.IsRecording)
        {
            FinishRecording();
            return;
        }
        double progress = 1 - (recordEndTime - Engine.Audio.Clock) / recordMaxDuration;
        if (progress > 1) FinishRecording();
        else if (imageInRecord is not null) imageInRecord.FillAmount = (float)Math.Clamp(progress, 0, 1);
    }

    /// <summary>
    /// In record mode the microphone listens between takes, so a take holds every frame from the tap on:
    /// a sound server can take a second or two to deliver the first samples of a device just opened.
    /// </summary>
    void KeepMicrophoneListening()
    {
        var mic = Engine.Audio.Microphone;
        bool want = editMode && micConnected && maxFreq > 0;
        if (want && !_listening)
        {
            // A device that failed (a sound server gone) is tried again now and then, not on every frame.
            if (Engine.Time.Now < _listenRetryAt) return;
            _listening = mic.Listen(maxFreq);
            if (!_listening) _listenRetryAt = Engine.Time.Now + ListenRetrySeconds;
        }
        else if (!want && _listening)
        {
            mic.StopListening();
            _listening = false;
        }
        else if (_listening && !inRecord && !mic.IsListening) _listening = false;   // lost: tried again next frame
    }

    /// <summary>Ends the running take, if any, and keeps it: written to its file and noted in the pad's slot entry.
    /// A take that cannot be written still ends; its slot entry is left as it was. A take cut off by a lost
    /// device keeps what was captured; one shorter than <see cref="ShortestTakeSeconds"/> is dropped and the
    /// pad keeps its previous sound.</summary>
    public void FinishRecording() => EndTake();

    /// <summary>Ends the running take as <see cref="FinishRecording"/> does; true when a take was kept.
    /// A take in which nothing rose above silence is not kept: the pad keeps its sound and slot entry,
    /// nothing is written, and the hint says so. Whichever way a take ends, the hint stops saying that
    /// one is running.</summary>
    bool EndTake()
    {
        if (!inRecord) return false;
        int channel = channelInRecord;
        var mic = Engine.Audio.Microphone;
        mic.End();
        var name = "s" + channel.ToString(CultureInfo.InvariantCulture);
        var clip = IsChannel(channel) ? soundSources[channel].Clip : null;
        var previous = _clipBeforeTake;
        _clipBeforeTake = null;
        bool saved = false;
        lastTakeSilent = false;
        lastTakeNotSaved = null;
        double captured = clip is null || clip.Rate <= 0 ? 0 : Math.Min(mic.CapturedFrames, clip.Frames) / (double)clip.Rate;
        string seconds = captured.ToString("F2", CultureInfo.InvariantCulture);
        if (clip is not null && captured >= ShortestTakeSeconds) clip = Captured(clip, mic.CapturedFrames);
        if (clip is null)
        {
            Engine.Log.Write("Take " + name + " was not saved: the pad holds no capture");
            DisplayManager.Instance?.ToggleRecordingState("stopped");
        }
        else if (captured < ShortestTakeSeconds)
        {
            Engine.Log.Write("Take " + name + " was not kept: only " + seconds + " s was captured" +
                             (mic.CaptureLost ? " before the microphone was lost" : "") + "; the pad keeps its previous sound");
            soundSources[channel].Clip = previous;
            DisplayManager.Instance?.ConveyShortTake();
        }
        else if (AudioHelper.IsSilent(clip, 0))
        {
            lastTakeSilent = true;
            Engine.Log.Write("Take " + name + " was silent; the pad keeps its sound");
            soundSources[channel].Clip = previous;
            DisplayManager.Instance?.ConveySilentTake();
        }
        else
        {
            if (mic.CaptureLost)
                Engine.Log.Write("Take " + name + " was cut short: the microphone was lost after " + seconds + " s; the take keeps what was captured");
            soundSources[channel].Clip = clip;
            // The pad plays the take now; the hint says it ended, or why it could not be kept past this visit.
            DisplayManager.Instance?.ToggleRecordingState("stopped");
            if (Engine.Prefs.IsHeld(stateKey))
            {
                // The pads' document could not be read: the take could not be noted in it, and its file may be
                // one that document names, so neither is written.
                lastTakeNotSaved = Path.GetFileName(Engine.Prefs.PathOf(stateKey)) + " cannot be read";
                Engine.Log.Write("Take " + name + " was not saved: " + lastTakeNotSaved + ", and " + name + ".wav may be a take it names");
                DisplayManager.Instance?.ConveyTakeNotSaved(lastTakeNotSaved);
            }
            else
                try { saved = AudioHelper.Save(Engine.Paths.PersistentDataFolder, name, clip); }
                catch (Exception e)
                {
                    Engine.Log.Write("Take " + name + " could not be saved: " + e.Message);
                    lastTakeNotSaved = Export.ExportFiles.Reason(e, "the data folder");
                    DisplayManager.Instance?.ConveyTakeNotSaved(lastTakeNotSaved);
                }
        }
        if (saved) SaveSlot(channel, name, "mic", name);

        SetMarks(IsChannel(channel) ? buttonGOs[channel] : null, 0f);
        if (imageInRecord is not null) imageInRecord.FillAmount = 0;

        channelInRecord = -1;
        inRecord = false;
        imageInRecord = null;
        recordEndTime = 0;
        _clipBeforeTake = null;
        return saved;
    }

    /// <summary>The part of the capture clip that the take filled (all of it once it wrapped or filled up).</summary>
    static Clip Captured(Clip capture, long frames)
    {
        if (frames >= capture.Frames) return capture;
        var data = new float[frames * capture.Channels];
        capture.GetData(data);
        var take = Clip.Create(capture.Name, (int)frames, capture.Channels, capture.Rate, false);
        take.SetData(data);
        return take;
    }

    void SetMarks(SceneObject? pad, float alpha)
    {
        if (pad is null || pad.IsDestroyed) return;
        _marks.Clear();
        pad.GetAllInChildren(_marks);
        foreach (var g in _marks) g.Alpha = alpha;
        _marks.Clear();
    }

    /// <summary>Loads the take <paramref name="filename"/> (a plain file name, without ".wav") into channel <paramref name="i"/>.</summary>
    public void SetSlotFromMic(string? filename, int i)
    {
        if (i >= numChannels) return;
        if (!TakeNames.IsPlainFileName(filename, out var reason))
        {
            // The name comes from the preferences store and would become part of a path: refuse anything but a plain name.
            Engine.Log.Write("Loaded from url: error: " + reason);
            return;
        }
        // Found by its path: a URL would be decoded on the way, and a data folder whose name looks encoded
        // ("My%20Stuff") would lead to a look-alike folder's take.
        var path = Path.Combine(Engine.Paths.PersistentDataFolder, filename + ".wav");
        StartRoutine(SetClipFromLoad(() => ClipLoader.LoadFile(path, maxRecordSec + TakeLengthMargin), i));
    }

    public IEnumerator<Wait?> SetClipFromUrl(string url, int channel) => SetClipFromLoad(() => ClipLoader.Load(url, maxRecordSec + TakeLengthMargin), channel);

    IEnumerator<Wait?> SetClipFromLoad(Func<ClipLoad> startLoad, int channel)
    {
        // The channel's slot entry as the load starts: the sound the file is loaded for.
        var key = channel.ToString(CultureInfo.InvariantCulture);
        localState.TryGetValue(key, out var entryAtStart);
        // A take holds at most maxRecordSec; a file much longer than that is not one of ours and is refused
        // before it is decoded, so a huge file put in its place cannot fill the memory.
        var load = startLoad();
        yield return Wait.For(load);
        if (load.Error is not null)
        {
            Engine.Log.Write("Loaded from url: error: " + load.Error);
            yield break;
        }
        Engine.Log.Write("Loaded from url: OK");
        // A take started, a take kept or a reset while the file loaded is newer than the file. Putting the
        // file in its place would lose the running take (it is saved from the voice's clip) or leave the pad
        // playing a sound its slot entry no longer names.
        localState.TryGetValue(key, out var entryNow);
        if ((inRecord && channelInRecord == channel) || !ReferenceEquals(entryNow, entryAtStart))
        {
            Engine.Log.Write("Sample " + key + " changed while its recording loaded; it keeps its new sound");
            yield break;
        }
        AssignClipToChannel(load.Clip, channel);
        Engine.Log.Write("Set sample " + channel.ToString(CultureInfo.InvariantCulture) + " from mic recording");
    }
}
