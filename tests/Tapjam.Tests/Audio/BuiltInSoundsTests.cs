using Tapjam.Assets;
using Tapjam.Platform;

namespace Tapjam.Tests.Audio;

public class BuiltInSoundsTests
{
    static readonly AssetLibrary Library = BuiltInAssets.Shared;

    static float[] Samples(string name)
    {
        var clip = Library.LoadClip(name);
        Assert.NotNull(clip);
        Assert.True(clip!.IsReady);
        Assert.Equal(48000, clip.Rate);
        var data = new float[clip.Frames * clip.Channels];
        clip.GetData(data);
        if (clip.Channels == 1) return data;
        var mono = new float[clip.Frames];
        for (int i = 0; i < clip.Frames; i++) mono[i] = data[i * clip.Channels];
        return mono;
    }

    /// <summary>Hann-windowed DFT magnitude at one frequency (Goertzel).</summary>
    static double Magnitude(float[] x, int from, int count, double freq)
    {
        double w = 2 * Math.PI * freq / 48000, coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < count; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (count - 1));
            double s0 = x[from + i] * win + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - coeff * s1 * s2);
    }

    /// <summary>The strongest frequency between lo and hi, coarse scan then fine.</summary>
    static double Peak(float[] x, int from, int count, double lo, double hi)
    {
        double best = lo, bestMag = -1;
        for (double f = lo; f <= hi; f += 0.5)
        {
            double m = Magnitude(x, from, count, f);
            if (m > bestMag) { bestMag = m; best = f; }
        }
        double c = best;
        for (double f = c - 1; f <= c + 1; f += 0.005)
        {
            double m = Magnitude(x, from, count, f);
            if (m > bestMag) { bestMag = m; best = f; }
        }
        return best;
    }

    public static TheoryData<string, double> InstrumentNotes => new()
    {
        { BuiltInAssets.GrandPiano, 440 * Math.Pow(2, -2 / 12.0) },   // G4
        { BuiltInAssets.ElectricPiano, 220.0 },                        // A3
        { BuiltInAssets.Strings, 440 * Math.Pow(2, -3 / 12.0) },       // F#4
    };

    [Theory]
    [MemberData(nameof(InstrumentNotes))]
    public void Instrument_sounds_its_note_within_five_cents(string name, double note)
    {
        var x = Samples(name);
        double length = x.Length / 48000.0;
        Assert.InRange(length, 3.0, 4.0);

        // Two seconds from 0.3 s in: past the attack, while the note sustains.
        int from = 14400, count = 96000;
        double f = Peak(x, from, count, note * Math.Pow(2, -0.5), note * Math.Pow(2, 0.5));
        double cents = 1200 * Math.Log2(f / note);
        Assert.InRange(cents, -5, 5);

        // The note is the fundamental: nothing an octave below, and it is not buried under its partials.
        double fund = Magnitude(x, from, count, note);
        Assert.True(Magnitude(x, from, count, note / 2) < 0.02 * fund, "energy an octave below the note");
        double strongest = 0;
        for (int n = 2; n <= 6; n++) strongest = Math.Max(strongest, Magnitude(x, from, count, note * n));
        Assert.True(fund > 0.25 * strongest, $"fundamental {fund:F1} weak against partials {strongest:F1}");
    }

    [Theory]
    [MemberData(nameof(InstrumentNotes))]
    public void Instrument_sustains_and_ends_without_a_click(string name, double note)
    {
        _ = note;
        var x = Samples(name);
        AssertCleanEnds(x);
        // Still clearly audible two seconds in (a sustained note, not a blip).
        Assert.True(Rms(x, 96000, 4800) > 0.01, "the note has died away by 2 s");
        Assert.InRange(PeakDb(x), -1.5, -0.5);
    }

    /// <summary>Drum sounds by channel, with the band their energy must sit in (spectral centroid, Hz).</summary>
    public static TheoryData<int, double, double> Drums => new()
    {
        { 0, 40, 300 },       // kick
        { 1, 600, 6000 },     // snare
        { 2, 6000, 16000 },   // closed hi-hat
        { 3, 6000, 16000 },   // open hi-hat
        { 4, 700, 3500 },     // clap
        { 5, 60, 400 },       // low tom
        { 6, 500, 5000 },     // rimshot
        { 7, 4000, 14000 },   // crash
    };

    [Theory]
    [MemberData(nameof(Drums))]
    public void Drum_starts_at_once_peaks_near_minus_one_dBFS_and_ends_clean(int channel, double centroidLo, double centroidHi)
    {
        var x = Samples(BuiltInAssets.DrumNames[channel]);
        Assert.InRange(x.Length / 48000.0, 0.05, 1.5);
        Assert.InRange(PeakDb(x), -1.5, -0.5);

        // Onset: the first sample above a tenth of the peak lies in the first 2 ms (a pad sounds on the tap).
        float peak = x.Max(MathF.Abs);
        int onset = Array.FindIndex(x, v => MathF.Abs(v) > 0.1f * peak);
        Assert.InRange(onset, 0, 96);
        // ...and the peak itself comes within 40 ms (the clap's last burst is the latest).
        int peakAt = Array.FindIndex(x, v => MathF.Abs(v) == peak);
        Assert.InRange(peakAt, 0, 1920);

        AssertCleanEnds(x);

        double centroid = Centroid(x);
        Assert.InRange(centroid, centroidLo, centroidHi);
    }

    [Fact]
    public void Drum_sounds_are_eight_different_sounds()
    {
        var centroids = BuiltInAssets.DrumNames.Select(n => Centroid(Samples(n))).ToArray();
        for (int a = 0; a < centroids.Length; a++)
            for (int b = a + 1; b < centroids.Length; b++)
                Assert.NotEqual(centroids[a], centroids[b], 3);
        // The open hi-hat rings longer than the closed one.
        Assert.True(Samples("drums/1003").Length > 2 * Samples("drums/1012").Length);
    }

    [Fact]
    public void Sounds_are_the_same_on_every_build()
    {
        var a = new AssetLibrary();
        var b = new AssetLibrary();
        BuiltInAssets.Register(a);
        BuiltInAssets.Register(b);
        foreach (var name in BuiltInAssets.DrumNames.Append(BuiltInAssets.Strings))
        {
            var ca = a.LoadClip(name)!;
            var cb = b.LoadClip(name)!;
            var da = new float[ca.Frames];
            var db = new float[cb.Frames];
            ca.GetData(da);
            cb.GetData(db);
            Assert.Equal(da, db);
        }
    }

    static void AssertCleanEnds(float[] x)
    {
        Assert.True(MathF.Abs(x[0]) < 0.01f, $"starts with a step of {x[0]}");
        Assert.True(MathF.Abs(x[^1]) < 1e-3f, $"ends on {x[^1]}");
        // The last millisecond is already near silence.
        for (int i = x.Length - 48; i < x.Length; i++) Assert.True(MathF.Abs(x[i]) < 0.01f, $"sample {i} is {x[i]}");
    }

    static double PeakDb(float[] x) => 20 * Math.Log10(x.Max(MathF.Abs));

    static double Rms(float[] x, int from, int count)
    {
        double s = 0;
        for (int i = from; i < from + count; i++) s += x[i] * x[i];
        return Math.Sqrt(s / count);
    }

    /// <summary>Power-weighted mean frequency of the first 8192 samples.</summary>
    static double Centroid(float[] x)
    {
        const int n = 8192;
        var input = new float[n];
        // No window: a drum's energy is in its first milliseconds, where a window would be closed.
        x.AsSpan(0, Math.Min(n, x.Length)).CopyTo(input);
        var mags = new float[n / 2];
        Fft.Magnitudes(input, mags);
        double num = 0, den = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double p = (double)mags[k] * mags[k];
            num += p * k * 48000.0 / n;
            den += p;
        }
        return num / den;
    }
}
