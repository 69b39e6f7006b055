/*
 * Gives the audio tests a silent headless host to play voices in, and a set of generated clips and
 * measurements to judge what comes out. A test builds a rig, makes voices from Signals clips,
 * starts them and calls Render, which drives the mixer by hand and so advances the audio clock by
 * exactly the frames asked for. Rendering and game frames are separate steps: state that the mixer
 * reports back, such as a voice reaching its end, shows only after Frame. Disposing the rig
 * disposes the host.
 */
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;

namespace Tapjam.Platform.Tests.Audio;

/// <summary>An empty scene in the headless host, voices on fresh objects, and helpers to look at the output.</summary>
sealed class AudioRig : IDisposable
{
    sealed class Empty : ISceneBuilder
    {
        public string Name => "empty";
        public void Build(Scene scene) { }
    }

    public AudioRig(int rate = 48000, IMicrophoneDevice? mic = null)
    {
        Host = new HeadlessHost([new Empty()], sampleRate: rate, microphone: mic);
        // NewVoice creates its object in the host's current scene, so a scene has to be loaded
        // before any test asks for a voice.
        Host.LoadScene(0);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public AudioSystem Audio => Host.Engine.Audio;
    public int Rate => Audio.SampleRate;

    public Voice NewVoice(Clip? clip)
    {
        var v = Host.Scene!.CreateObject("voice").Add<Voice>();
        v.Clip = clip;
        return v;
    }

    /// <summary>Renders <paramref name="frames"/> frames (in 256-frame device blocks); returns channel 0.</summary>
    public float[] Render(int frames)
    {
        // The output is interleaved stereo, so frame i has its left sample at 2 * i; channel 1 is
        // dropped.
        var stereo = new float[frames * 2];
        Audio.RenderManual(frames, stereo);
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = stereo[i * 2];
        return left;
    }

    /// <summary>A main-thread frame with no audio: applies the mixer's reports.</summary>
    public void Frame() => Engine.Frame(1 / 60.0);

    public void Dispose() => Host.Dispose();
}

static class Signals
{
    public static Clip Constant(int frames, float value = 0.8f, int rate = 48000, int channels = 1)
    {
        var c = Clip.Create("dc", frames, channels, rate, false);
        var d = new float[frames * channels];
        Array.Fill(d, value);
        c.SetData(d);
        return c;
    }

    public static Clip Sine(double freq, double seconds, int rate = 48000, float amp = 0.5f)
    {
        int n = (int)(seconds * rate);
        var c = Clip.Create("sine", n, 1, rate, false);
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = amp * (float)Math.Sin(2 * Math.PI * freq * i / rate);
        c.SetData(d);
        return c;
    }

    /// <summary>Rises linearly from 0 to 1 over the clip: the value tells the position.</summary>
    public static Clip Ramp(int frames, int rate = 48000)
    {
        var c = Clip.Create("ramp", frames, 1, rate, false);
        var d = new float[frames];
        for (int i = 0; i < frames; i++) d[i] = i / (float)frames;
        c.SetData(d);
        return c;
    }

    /// <summary>
    /// Index of the first sample whose magnitude exceeds the threshold, counted from the start of
    /// the array even when the search begins at a later sample, or -1 when none does.
    /// </summary>
    public static int FirstAbove(float[] x, float threshold, int from = 0)
    {
        for (int i = from; i < x.Length; i++) if (MathF.Abs(x[i]) > threshold) return i;
        return -1;
    }

    /// <summary>Frequency from upward zero crossings, interpolated to a fraction of a sample.</summary>
    public static double Frequency(float[] x, int from, int count, int rate)
    {
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = from + 1; i < from + count; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                // Straight line between the two samples: -0.1 followed by 0.3 gives i - 1 + 0.25.
                double t = i - 1 + x[i - 1] / (x[i - 1] - x[i]);
                // The first crossing only opens the span, so crossings counts whole periods
                // between first and last. With fewer than two crossings the result is 0 / 0, NaN,
                // which fails a range check.
                if (first < 0) first = t; else crossings++;
                last = t;
            }
        }
        return crossings * rate / (last - first);
    }

    public static float MaxStep(float[] x, int from, int to)
    {
        float m = 0;
        // Each step looks one sample back, so the scan cannot start below 1; the end is exclusive.
        for (int i = Math.Max(1, from); i < to; i++) m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1]));
        return m;
    }
}
