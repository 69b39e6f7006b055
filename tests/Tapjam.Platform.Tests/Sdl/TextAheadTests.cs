using Tapjam.Platform.Rendering;
using Tapjam.Platform.Sdl;

namespace Tapjam.Platform.Tests.Sdl;

/// <summary>A screen's texts drawn ahead on the thread pool: the same pictures as drawn on the spot, each drawn once.</summary>
[Collection("sdl")]
public sealed class TextAheadTests : IDisposable
{
    readonly DebugLog _log = new(null, toStderr: false);
    readonly SdlHost _window;

    public TextAheadTests()
    {
        _window = SdlHost.Open(new SdlHostOptions { VideoDriver = "offscreen", Width = 800, Height = 600 }, _log)
                  ?? throw new InvalidOperationException(_log.LastLine);
    }

    public void Dispose() => _window.Dispose();

    [Theory]
    [InlineData("Drum Machine", 48f, true)]
    [InlineData("8 pads  ·  16-step sequencer", 20.5f, false)]
    [InlineData("two\nlines", 30f, false)]
    public void ATextDrawnAheadIsThePictureDrawnOnTheSpotAndIsKept(string text, float size, bool bold)
    {
        var renderer = _window.Renderer;
        using var direct = new TextRasterizer(null);
        var expected = direct.Render(text, TextCache.QuarterPixels(size) / 4f, bold)!;

        renderer.PrepareText(text, size, bold);
        var ahead = renderer.TextTexture(text, size, bold)!;
        Assert.Equal((expected.Width, expected.Height), (ahead.Width, ahead.Height));
        Assert.Equal(expected.Pixels, ahead.Pixels);
        // Asked again (and prepared again), it is the same picture: nothing is drawn twice.
        renderer.PrepareText(text, size, bold);
        Assert.Same(ahead, renderer.TextTexture(text, size, bold));
    }
}
