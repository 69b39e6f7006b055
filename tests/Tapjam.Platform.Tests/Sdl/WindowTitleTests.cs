/*
 * Opens an offscreen SDL window, builds an engine of three scenes that draws with that window's
 * renderer, and loads the scenes by index. After a load, one host step runs and the window's title
 * is read, so the expected list holds one title per load. The engine is declared after the host
 * and is therefore disposed first, while the window still exists.
 */
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Sdl;
using Tapjam.Platform.Storage;

namespace Tapjam.Platform.Tests.Sdl;

/// <summary>The real window's title follows the screen shown.</summary>
[Collection("sdl")]
public sealed class WindowTitleTests : IDisposable
{
    sealed class Screen(string name, string? title) : ISceneBuilder
    {
        public string Name => name;
        public string? ScreenTitle => title;
        public void Build(Scene scene) => scene.CreateObject("Root");
    }

    readonly string _dir = Path.Combine(Path.GetTempPath(), "tapjam-title-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void EachSceneLoadRetitlesTheWindow()
    {
        var log = new DebugLog(null, toStderr: false);
        using var host = SdlHost.Open(new SdlHostOptions { VideoDriver = "offscreen", Width = 640, Height = 360 }, log)
                         ?? throw new InvalidOperationException(log.LastLine);
        using var engine = EngineBuilder.Build(new EngineOptions
        {
            Scenes = [new Screen("Menu", null), new Screen("Drums", "Drum Machine"), new Screen("Keys", "Piano")],
            Paths = DataPaths.Resolve(_dir),
            ScreenWidth = host.PixelWidth,
            ScreenHeight = host.PixelHeight,
            Renderer = host.Renderer,
            Log = log,
        });

        var seen = new List<string>();
        // Scene 0 has a null title, so the third load must drop "Piano" and leave plain "Tapjam";
        // the repeated 1 shows that a scene loaded before sets its title again.
        foreach (var scene in new[] { 1, 2, 0, 1 })
        {
            engine.Scenes.LoadNow(scene);
            host.Step(engine, 1 / 60.0);
            seen.Add(host.Title);
        }
        Assert.Equal(["Tapjam - Drum Machine", "Tapjam - Piano", "Tapjam", "Tapjam - Drum Machine"], seen);
    }
}
