using Tapjam.Platform.Hosting;

namespace Tapjam.Platform.Sdl;

/// <summary>What the real program asks of its window and its run.</summary>
public sealed class SdlHostOptions
{
    public string Title { get; init; } = "Tapjam";
    /// <summary>SDL's video driver by name ("offscreen" for benchmarks); null: SDL's own choice or SDL_VIDEO_DRIVER.</summary>
    public string? VideoDriver { get; init; }
    public int Width { get; init; } = 1520;
    public int Height { get; init; } = 720;
    /// <summary>A PNG of the last frame drawn, written at quit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Quit after this many seconds of game time.</summary>
    public double? QuitAfter { get; init; }
    public IReadOnlyList<ScriptedInput> Script { get; init; } = Array.Empty<ScriptedInput>();
    /// <summary>Frames per second when the display does not report its refresh rate (offscreen, some drivers).</summary>
    public int FrameRate { get; init; } = 60;
    /// <summary>The size above is for a display of scale 1 and grows with the display's content scale
    /// (false: it is the window's size in pixels, as `--window` gives it).</summary>
    public bool FollowDisplayScale { get; init; }
    /// <summary>Seconds between frames drawn; null: <see cref="SdlHost.OffscreenDrawInterval"/> offscreen, every frame elsewhere.</summary>
    public double? DrawInterval { get; init; }
    /// <summary>The frame loop's time and its wait for input; null: the wall clock and SDL's event wait.</summary>
    internal IHostClock? Clock { get; init; }
}
