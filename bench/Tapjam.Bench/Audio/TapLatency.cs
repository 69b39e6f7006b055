using System.Diagnostics;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;

namespace Tapjam.Bench.Audio;

/// <summary>
/// Tap-to-sound on the SDL path: from <see cref="Voice.Play"/> on the main thread to the moment its first
/// sample reaches the device. The tap on the mixer sees the block that holds the first sample being
/// rendered (on SDL's audio thread); SDL then hands that block to the device, whose buffer of the granted
/// size plays out before the next one: that buffer's length is added. Run:
/// dotnet run -c Release --project bench/Tapjam.Bench -- latency [frames to ask for, 128 by default]
/// </summary>
public static class TapLatency
{
    sealed class Empty : ISceneBuilder
    {
        public string Name => "latency";
        public void Build(Scene scene) { }
    }

    sealed class FirstSound : IOutputTap
    {
        public long SeenAt;          // Stopwatch ticks when the sounding block was rendered
        public int OffsetInBlock;
        public volatile bool Armed;

        public void Write(ReadOnlySpan<float> block)
        {
            if (!Armed) return;
            for (int i = 0; i < block.Length; i += 2)
                if (block[i] != 0)
                {
                    SeenAt = Stopwatch.GetTimestamp();
                    OffsetInBlock = i / 2;
                    Armed = false;
                    return;
                }
        }
    }

    public static void Run(int askFrames = 128)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-latency-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = [new Empty()],
            Paths = DataPaths.Resolve(dir),
            Audio = e => AudioBackends.CreateDefault(e, new AudioBackendOptions { BlockFrames = askFrames }),
        });
        engine.Scenes.LoadNow(0);
        var audio = engine.Audio;
        int rate = audio.SampleRate;
        var tap = new FirstSound();
        audio.AttachTap(tap);
        var clip = Clip.Create("click", rate / 50, 1, rate, false);
        var ones = new float[rate / 50];
        Array.Fill(ones, 0.5f);
        clip.SetData(ones);
        var voice = engine.Scenes.Current!.CreateObject("v").Add<Voice>();
        voice.Clip = clip;
        double buffer = audio.Output.BlockFrames / (double)rate;
        var samples = new List<double>();
        var rng = new Random(3);
        for (int n = 0; n < 200; n++)
        {
            engine.Frame(1 / 60.0);
            Thread.Sleep(20 + rng.Next(10));   // taps land anywhere within a device period
            tap.Armed = true;
            long t0 = Stopwatch.GetTimestamp();
            voice.Play();
            while (tap.Armed) Thread.SpinWait(50);
            double rendered = Stopwatch.GetElapsedTime(t0, tap.SeenAt).TotalSeconds;
            samples.Add(rendered + tap.OffsetInBlock / (double)rate + buffer);
            voice.Stop();
        }
        samples.Sort();
        Console.WriteLine($"Output: {audio.Output.DeviceName} via {audio.Output.GetType().Name}, {rate} Hz, " +
                          $"granted buffer {audio.Output.BlockFrames} frames ({buffer * 1000:F2} ms)");
        Console.WriteLine($"Tap-to-sound over {samples.Count} taps: min {samples[0] * 1000:F2} ms, " +
                          $"median {samples[samples.Count / 2] * 1000:F2} ms, p95 {samples[(int)(samples.Count * 0.95)] * 1000:F2} ms, " +
                          $"max {samples[^1] * 1000:F2} ms");
        foreach (var line in engine.Log.Lines) Console.WriteLine("log: " + line);
        try { Directory.Delete(dir, true); } catch { }
    }
}
