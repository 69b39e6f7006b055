using Tapjam.Platform.Hosting;
using Tapjam.Platform.Storage;

namespace Tapjam.Bench.Audio;

/// <summary>
/// The baseline of the idle-CPU benchmark: a process that only plays a song, streamed from its file and
/// decoded as Tapjam's song player does, through the same mixer and SDL output, with no window and no
/// screens; it wakes ten times a second, as a plain player's own loop would.
///   dotnet Tapjam.Bench.dll plain-player FILE SECONDS
/// </summary>
public static class PlainPlayer
{
    sealed class Empty : ISceneBuilder
    {
        public string Name => "Player";
        public void Build(Scene scene) { }
    }

    public static int Run(string path, double seconds)
    {
        using var probe = AudioDecoder.Open(path, out var error);
        if (probe is null) { Console.Error.WriteLine($"plain-player: {error}"); return 1; }
        var dir = Path.Combine(Path.GetTempPath(), "tapjam-plain-player-" + Environment.ProcessId);
        using var engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = [new Empty()],
            Paths = DataPaths.Resolve(dir),
            ScreenWidth = 1,
            ScreenHeight = 1,
            Audio = e => AudioBackends.CreateDefault(e, new AudioBackendOptions()),
        });
        engine.Scenes.LoadNow(0);
        var voice = engine.Scenes.Current!.CreateObject("Song").Add<Voice>();
        voice.Clip = Clip.CreateStreaming(Path.GetFileNameWithoutExtension(path), probe.Frames, probe.Channels, probe.Rate,
                                          () => AudioDecoder.Open(path, out _));
        voice.Play();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(100);
            double now = clock.Elapsed.TotalSeconds;
            engine.Frame(now - last);
            last = now;
        }
        Console.Error.WriteLine($"plain-player: played {voice.Time:0.0} s of {Path.GetFileName(path)}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
