namespace Tapjam.Tests.Support;

/// <summary>The five phone screens the layout corrections know, width by height in pixels.</summary>
public static class KnownScreens
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 1520, 720 },
        { 2960, 1440 },
        { 2340, 1080 },
        { 2160, 1080 },
        { 2560, 1440 },
    };
}
