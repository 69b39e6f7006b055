using Tapjam.Assets;
using Tapjam.Platform.Hosting;
using Tapjam.Scenes;

namespace Tapjam.Tests.Support;

/// <summary>The headless host with Tapjam's scenes and the shared built-in assets. The benchmarks compile this
/// same file, so tests and benchmarks drive one host.</summary>
public static class TapjamHeadless
{
    public static HeadlessHost Create(string? dataDir = null, int width = 1520, int height = 720, int sampleRate = 48000,
                                      IMicrophoneDevice? microphone = null)
        => new(AppScenes.All, dataDir, width, height, sampleRate, microphone, assets: BuiltInAssets.Shared);
}
