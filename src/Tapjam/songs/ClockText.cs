using System.Globalization;

namespace Tapjam.Songs;

/// <summary>
/// The player's clock text: minutes (whole hours dropped), ":", seconds with two digits.
/// 185.7 s is "3:05", 3725 s is "2:05". The 3600 possible texts are made once, so showing the time
/// on every frame costs no allocation.
/// </summary>
public static class ClockText
{
    static readonly string[] Texts = Build();

    static string[] Build()
    {
        var t = new string[3600];
        for (int m = 0; m < 60; m++)
            for (int s = 0; s < 60; s++)
                t[m * 60 + s] = m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString("D2", CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>Whole minutes within the hour: the remainder of (t / 60) by 60.</summary>
    public static int Minutes(double seconds) => (int)Math.Truncate(seconds / 60 % 60);

    /// <summary>Whole seconds within the minute: the remainder of t by 60.</summary>
    public static int Seconds(double seconds) => (int)Math.Truncate(seconds % 60);

    public static string Format(double seconds) => Format(Minutes(seconds), Seconds(seconds));

    public static string Format(int minutes, int seconds)
    {
        if ((uint)minutes < 60 && (uint)seconds < 60) return Texts[minutes * 60 + seconds];
        // Negative or non-finite times cannot come from a voice; keep them readable all the same.
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("D2", CultureInfo.InvariantCulture);
    }
}
