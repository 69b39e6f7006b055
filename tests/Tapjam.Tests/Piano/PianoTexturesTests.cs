/*
 * Checks the piano's pictures by measuring their pixels instead of comparing them with stored
 * images. Look averages colour and brightness over a band of rows, and the tests set wide limits
 * on those averages, so small changes in drawing pass while a lost glow, a square corner or a
 * repeated picture fails. The textures come from one shared set, which the tests just read.
 */
using Tapjam.Assets;
using Tapjam.Platform.Rendering;

namespace Tapjam.Tests.Piano;

public class PianoTexturesTests
{
    static readonly PianoTextures T = PianoTextures.Shared;

    /// <summary>Mean of R − B and of brightness over the opaque pixels of a band of rows (fractions of the height).</summary>
    static (double Warmth, double Brightness, double Opaque) Look(Texture t, double from = 0, double to = 1)
    {
        // Pixels with alpha below 200 are left out of the means but still counted in all, so
        // Opaque is the share of the band that is solid. For a picture 100 rows high, 0.4 to 0.75
        // covers rows 40 to 74.
        double warm = 0, bright = 0; int n = 0, all = 0;
        for (int y = (int)(from * t.Height); y < (int)(to * t.Height); y++)
            for (int x = 0; x < t.Width; x++)
            {
                // Four bytes a pixel in the order red, green, blue, alpha, row by row.
                int i = (y * t.Width + x) * 4;
                all++;
                if (t.Pixels[i + 3] < 200) continue;
                n++;
                warm += t.Pixels[i] - t.Pixels[i + 2];
                bright += (t.Pixels[i] + t.Pixels[i + 1] + t.Pixels[i + 2]) / 3.0;
            }
        // A band with no solid pixel gives zeros, which avoids dividing by zero.
        return n == 0 ? (0, 0, 0) : (warm / n, bright / n, n / (double)all);
    }

    [Fact]
    public void Held_keys_glow_in_colour_and_released_keys_are_neutral()
    {
        Assert.InRange(Look(T.WhiteKey, 0.4, 0.75).Warmth, -3, 12);
        Assert.True(Look(T.WhiteKeyDown, 0.4, 0.75).Warmth > 40);
        Assert.InRange(Look(T.BlackKey, 0.4, 0.9).Warmth, -8, 8);
        Assert.True(Look(T.BlackKeyDown, 0.4, 0.9).Warmth > 25);
        Assert.True(Look(T.WhiteKey).Brightness > 200);
        Assert.True(Look(T.BlackKey).Brightness < 70);
    }

    [Fact]
    public void Keys_have_rounded_lower_corners_above_the_screen_edge()
    {
        // At the default settings the screen bottom cuts the white key at 5/6 of its height.
        foreach (var key in new[] { T.WhiteKey, T.WhiteKeyDown })
        {
            // The row lies 1.5% of the height above the end of the key's body, inside the curve of
            // the corner: pixel 3 from the left must be mostly clear there while the middle is
            // solid.
            int cornerRow = (int)(key.Height * (PianoTextures.WhiteBodyEnd - 0.015));
            Assert.True(key.Pixels[(cornerRow * key.Width + 3) * 4 + 3] < 128, "lower left corner is not rounded");
            Assert.True(key.Pixels[(cornerRow * key.Width + key.Width / 2) * 4 + 3] > 250);
            Assert.True(PianoTextures.WhiteBodyEnd < 5 / 6f);
        }
        int row = T.BlackKey.Height - 8;
        Assert.True(T.BlackKey.Pixels[(row * T.BlackKey.Width + 4) * 4 + 3] < 200);
    }

    [Fact]
    public void Selected_buttons_are_lit_and_every_picture_is_its_own()
    {
        (Texture On, Texture Off)[] pairs = [(T.SustainOn, T.SustainOff), (T.GrandSelected, T.Grand), (T.EPianoSelected, T.EPiano), (T.StringsSelected, T.Strings)];
        // The margin of 60 brightness levels out of 255 makes the lit state plain to see, not
        // merely different.
        foreach (var (on, off) in pairs) Assert.True(Look(on).Brightness > Look(off).Brightness + 60);
        var all = new[] { T.WhiteKey, T.WhiteKeyDown, T.BlackKey, T.BlackKeyDown, T.SustainOn, T.SustainOff, T.GrandSelected, T.Grand,
                          T.EPianoSelected, T.EPiano, T.StringsSelected, T.Strings, T.SideBorder, T.SliderThumb };
        // No picture stands in for another.
        Assert.Equal(all.Length, all.Select(t => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.Pixels))).Distinct().Count());
        Assert.All(all, t => Assert.True(Look(t).Opaque > 0.2, t.Name));
    }
}
