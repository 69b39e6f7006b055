using System.Globalization;
using Tapjam.DrumUi;
using Tapjam.Platform;
using Tapjam.Platform.Audio;
using Tapjam.Platform.UI;

namespace Tapjam.Pads;

/// <summary>Recording into a pad: up to six seconds from the default microphone, written as "s" + channel + ".wav".</summary>
public sealed partial class SampleManager
{
    public const int CaptureRateCap = 44100;
    public const float RingStartFill = 0.23f;
    public const float RecordingMarkAlpha = 0.7f;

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
            FinishRecording();
            DisplayManager.Instance?.ToggleRecordingState("stopped");
            return;
        }
        if (!micConnected)
        {
            Engine.Log.Write("Error: no mic!");
            return;
        }
        Engine.Log.Write("starting to record channel " + channel.ToString(CultureInfo.InvariantCulture) + " ...");
        // The capture stops when its clip is full rather than going on from the start: the take ends on the
        // frame after its six seconds, and a looping capture would by then have written the newest samples
        // over the take's beginning.
        var clip = Engine.Audio.Microphone.Start(false, maxRecordSec, maxFreq);
        if (clip is null) return; // the microphone logged why it could not start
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

    /// <summary>Ends the running take, if any, and keeps it: written to its file and noted in the pad's slot entry.
    /// A take that cannot be written still ends; its slot entry is left as it was.</summary>
    public void FinishRecording()
    {
        if (!inRecord) return;
        int channel = channelInRecord;
        Engine.Audio.Microphone.End();
        var name = "s" + channel.ToString(CultureInfo.InvariantCulture);
        var clip = IsChannel(channel) ? soundSources[channel].Clip : null;
        bool saved = false;
        if (clip is null) Engine.Log.Write("Take " + name + " was not saved: the pad holds no capture");
        else
        {
            try { saved = AudioHelper.Save(Engine.Paths.PersistentDataFolder, name, clip); }
            catch (Exception e) { Engine.Log.Write("Take " + name + " could not be saved: " + e.Message); }
        }
        if (saved) SaveSlot(channel, name, "mic", name);

        SetMarks(IsChannel(channel) ? buttonGOs[channel] : null, 0f);
        if (imageInRecord is not null) imageInRecord.FillAmount = 0;

        channelInRecord = -1;
        inRecord = false;
        imageInRecord = null;
        recordEndTime = 0;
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
        var url = "file://" + Engine.Paths.PersistentDataFolder + "/" + filename + ".wav";
        StartRoutine(SetClipFromUrl(url, i));
    }

    public IEnumerator<Wait?> SetClipFromUrl(string url, int channel)
    {
        // The channel's slot entry as the load starts: the sound the file is loaded for.
        var key = channel.ToString(CultureInfo.InvariantCulture);
        localState.TryGetValue(key, out var entryAtStart);
        // A take holds at most maxRecordSec; a file much longer than that is not one of ours and is refused
        // before it is decoded, so a huge file put in its place cannot fill the memory.
        var load = ClipLoader.Load(url, maxRecordSec + TakeLengthMargin);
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
