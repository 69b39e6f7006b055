using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;

namespace Tapjam.Tests.Drum;

/// <summary>Records what the mixer renders in the headless host and finds where sounds begin.</summary>
public sealed class AudioProbe
{
    readonly HeadlessHost _host;
    long _startFrame;

    public AudioProbe(HeadlessHost host)
    {
        _host = host;
        host.Recorded.Clear();
        host.RecordAudio = true;
        _startFrame = host.Engine.Audio.Mixer.FramesRendered;
    }

    /// <summary>Absolute output frames at which the left channel rises from silence, with the level reached.</summary>
    public List<(long frame, float level)> Onsets()
    {
        var rec = _host.Recorded;
        var list = new List<(long, float)>();
        float prev = 0;
        for (int i = 0; i < rec.Count / 2; i++)
        {
            float v = rec[i * 2];
            if (Math.Abs(prev) < 1e-7f && Math.Abs(v) >= 1e-7f) list.Add((_startFrame + i, v));
            prev = v;
        }
        return list;
    }

    public static long FrameOf(double clockTime, int rate) => (long)Math.Round(clockTime * rate, MidpointRounding.AwayFromZero);
}
