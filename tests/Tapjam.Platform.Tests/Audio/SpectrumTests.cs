/*
 * Holds the fast transform to a directly computed one, then checks the mixer's output spectrum
 * through a rig. The first test compares magnitudes bin by bin for several sizes. The others
 * render a sine first, so that the spectrum has signal to work on, and check its shape and its
 * allocations.
 */
using System.Numerics;
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests.Audio;

public class SpectrumTests
{
    /// <summary>The plain O(n²) transform, to hold the fast one against.</summary>
    static double[] Dft(float[] x)
    {
        int n = x.Length;
        var mags = new double[n];
        for (int k = 0; k < n; k++)
        {
            Complex s = 0;
            for (int j = 0; j < n; j++) s += x[j] * Complex.Exp(new Complex(0, -2 * Math.PI * k * j / n));
            mags[k] = s.Magnitude;
        }
        return mags;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(32)]
    [InlineData(256)]
    [InlineData(1024)]
    public void Matches_the_plain_transform_at_every_bin(int n)
    {
        // Seeding with the size repeats the same noise on every run.
        var rng = new Random(n);
        var x = Enumerable.Range(0, n).Select(_ => (float)(rng.NextDouble() * 2 - 1)).ToArray();
        var expected = Dft(x);
        var got = new float[n];
        new RealFft(n).Magnitudes(x, default, got);
        // The tolerance scales with the largest bin, as single-precision error does; the small
        // constant covers bins near zero.
        double scale = expected.Max();
        for (int k = 0; k < n; k++) Assert.True(Math.Abs(got[k] - expected[k]) < 1e-4 * scale + 1e-5, $"bin {k}: {got[k]} vs {expected[k]}");
    }

    [Fact]
    public void The_output_spectrum_of_a_1_kHz_sine_at_48_kHz_peaks_at_bin_171()
    {
        using var rig = new AudioRig();
        var v = rig.NewVoice(Signals.Sine(1000, 1));
        v.Play();
        // More than the 8192 frames of one spectrum.
        rig.Render(9000);
        var mags = new float[Mixer.SpectrumSize];
        rig.Audio.GetOutputSpectrum(mags);
        int peak = 0;
        // Bins are 48000 / 8192 = 5.86 Hz apart, so 1000 Hz falls at 170.67, nearest to 171. The
        // search stops at half the size because the upper half mirrors the lower.
        for (int k = 1; k < 4096; k++) if (mags[k] > mags[peak]) peak = k;
        Assert.Equal(171, peak);
        Assert.Equal(mags[171], mags[8192 - 171]);
        // Blackman-Harris keeps leakage far down: 10 bins away the spectrum is 90 dB below the peak.
        Assert.True(mags[peak + 10] < mags[peak] * 3e-5f);
        Assert.True(mags[peak - 10] < mags[peak] * 3e-5f);
    }

    [Fact]
    public void Reading_the_spectrum_every_frame_allocates_nothing()
    {
        using var rig = new AudioRig();
        rig.NewVoice(Signals.Sine(440, 1)).Play();
        rig.Render(8192);
        var mags = new float[Mixer.SpectrumSize];
        // This first call keeps any one-time set-up out of the count.
        rig.Audio.GetOutputSpectrum(mags);
        Assert.Equal(0, SteadyAllocations.Of(() => rig.Audio.GetOutputSpectrum(mags), calls: 20));
    }
}
