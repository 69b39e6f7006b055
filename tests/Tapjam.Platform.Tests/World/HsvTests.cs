/*
 * Checks the conversion from hue, saturation and value to an opaque colour, with hue given as a
 * fraction of a full turn.
 */
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.Tests.World;

public class HsvTests
{
    /// <summary>
    /// For (0.25, 0.5, 1), green is the peak at 255, blue is 0.5 or 128, and red, halfway between,
    /// is 0.75 or 191.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 255, 0, 0)]
    [InlineData(1f / 6, 1f, 1f, 255, 255, 0)]
    [InlineData(1f / 3, 1f, 1f, 0, 255, 0)]
    [InlineData(0.5f, 1f, 1f, 0, 255, 255)]
    [InlineData(2f / 3, 1f, 1f, 0, 0, 255)]
    [InlineData(5f / 6, 1f, 1f, 255, 0, 255)]
    [InlineData(0.25f, 0.5f, 1f, 191, 255, 128)]
    [InlineData(0.7f, 0f, 0.5f, 128, 128, 128)]
    [InlineData(0.1f, 1f, 0f, 0, 0, 0)]
    public void Hsv_turns_into_the_standard_opaque_rgb(float h, float s, float v, int r, int g, int b)
        => Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, 255), Color32.FromHsv(h, s, v));
}
