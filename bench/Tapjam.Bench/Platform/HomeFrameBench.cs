using BenchmarkDotNet.Attributes;
using Tapjam.Assets;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;
using Tapjam.Scenes;
using Tapjam.Tests.Support;

namespace Tapjam.Bench.Platform;

/// <summary>
/// One frame of the home menu in steady state (frame steps, routines, GUI pass, drawing): in the headless
/// host with the null renderer, and with the real SDL renderer on the offscreen video driver.
/// The goal is 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class HomeFrameBench
{
    HeadlessHost _headless = null!;
    SdlHost _sdl = null!;
    Engine _sdlEngine = null!;
    string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _headless = TapjamHeadless.Create();
        _headless.LoadScene(1);
        _headless.Steps(120);

        _dir = Path.Combine(Path.GetTempPath(), "tapjam-bench-" + Guid.NewGuid().ToString("N"));
        var log = new DebugLog(null, toStderr: false);
        _sdl = SdlHost.Open(new SdlHostOptions { VideoDriver = "offscreen" }, log)
               ?? throw new InvalidOperationException("no SDL window: " + log.LastLine);
        _sdlEngine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = AppScenes.All,
            Paths = DataPaths.Resolve(_dir),
            ScreenWidth = _sdl.PixelWidth,
            ScreenHeight = _sdl.PixelHeight,
            Renderer = _sdl.Renderer,
            Assets = BuiltInAssets.Shared,
            Log = log,
        });
        _sdlEngine.Scenes.LoadNow(1);
        for (int i = 0; i < 120; i++) SdlFrame();
    }

    [Benchmark(Baseline = true, Description = "home frame, headless (null renderer)")]
    public void HeadlessFrame() => _headless.Step();

    [Benchmark(Description = "home frame, SDL renderer (offscreen)")]
    public void SdlFrame()
    {
        _sdlEngine.Frame(1 / 60.0);
        _sdlEngine.Draw();
        _sdl.Present();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _headless.Dispose();
        _sdlEngine.Dispose();
        _sdl.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }
}
