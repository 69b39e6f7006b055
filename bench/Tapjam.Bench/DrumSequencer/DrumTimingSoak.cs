using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;
using Tapjam.Platform;
using Tapjam.Scenes;
using Tapjam.Sequencer;

namespace Tapjam.Bench.DrumSequencer;

/// <summary>
/// Ten minutes of the pattern at 240 BPM in the headless host with frame times drawn at random between
/// 1 and 45 ms. Every hit's first sample is found in the rendered output and compared with its step time
/// on the audio clock; the largest error (in samples) is printed. Each channel's sound is a block at its own
/// level, so a hit is found on its first sample and the level tells the channel.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class DrumTimingSoak
{
    [Params(10.0)] public double Minutes;

    [Benchmark]
    public long LargestErrorInSamples()
    {
        const int rate = 48000;
        var assets = new AssetLibrary();
        string[] names = { "drums/1001", "drums/1222", "drums/1012", "drums/1003", "drums/1307", "drums/1308", "drums/1038", "drums/1078" };
        for (int c = 0; c < 8; c++)
        {
            float level = (c + 1) / 16f;
            assets.RegisterClip(names[c], () =>
            {
                var clip = Clip.Create("hit", 2000, 1, rate, false);
                clip.SetData(Enumerable.Repeat(level, 2000).ToArray());
                return clip;
            });
        }
        using var host = new HeadlessHost(AppScenes.All, sampleRate: rate, assets: assets);
        // Channel c on slots c and c + 8: one hit per step, 0.125 s apart.
        var rows = Enumerable.Range(0, 8).Select(c => "\"" + string.Concat(Enumerable.Range(0, 16).Select(s => s % 8 == c ? '1' : '0')) + "\"");
        host.Engine.Prefs.SetString("gridState", "[" + string.Join(",", rows) + "]");
        host.Engine.Prefs.SetString("playState", "{\"tempo\":240}");
        host.LoadScene(2);
        host.Step();
        host.Tap("ButtonMix");

        var onsets = new Tap(host.Engine.Audio.Mixer.FramesRendered);
        host.Engine.Audio.Mixer.Tap = onsets;
        var rnd = new Random(2026);
        var at = host.CenterOf("ButtonPlay");
        long id = host.TouchDown(at);
        host.Step(0.001 + rnd.NextDouble() * 0.044);
        var playback = PlaybackManager.Instance!;
        double t0 = playback.nextBeatTime - playback.beatDur;
        host.TouchUp(id, at);

        double end = host.Engine.Time.Now + Minutes * 60;
        while (host.Engine.Time.Now < end) host.Step(0.001 + rnd.NextDouble() * 0.044);

        long worst = 0, hits = onsets.Count;
        for (int k = 0; k < onsets.Count; k++)
        {
            long expected = (long)Math.Round((t0 + k * 0.125) * rate, MidpointRounding.AwayFromZero);
            worst = Math.Max(worst, Math.Abs(onsets.Frames[k] - expected));
        }
        Console.WriteLine($"// Drum timing soak: {hits} hits over {Minutes} min at 240 BPM, frames 1..45 ms: largest error {worst} samples");
        return worst;
    }

    /// <summary>Finds the frames where the left channel rises from silence.</summary>
    sealed class Tap(long startFrame) : IOutputTap
    {
        public readonly long[] Frames = new long[200_000];
        public int Count;
        long _frame = startFrame;
        float _prev;

        public void Write(ReadOnlySpan<float> stereo)
        {
            for (int i = 0; i < stereo.Length / 2; i++, _frame++)
            {
                float v = stereo[i * 2];
                if (_prev == 0 && v != 0 && Count < Frames.Length) Frames[Count++] = _frame;
                _prev = v;
            }
        }
    }
}
