/*
 * Checks how Visualizer turns a spectrum of 8192 values into band levels. BinRange gives the first
 * and last bin of a band at an output rate, both inclusive; Measure sums those bins into data and
 * scales the sums into dataNormalized, between 0.01 and 1. The tests call both directly, with no
 * scene or host, on hand-filled spectra.
 */
using Tapjam.Visual;

namespace Tapjam.Tests.Visual;

public class SpectrumBandTests
{
    /// <summary>
    /// The pairs fit frequency x 8192 / rate, rounded down for the start and up for the end. Band 0
    /// spans 40 to 60 Hz: at 48000 that is 6.83 and 10.24, so bins 6 to 11.
    /// </summary>
    [Theory]
    [InlineData(48000, 0, 6, 11)]
    [InlineData(48000, 1, 10, 14)]
    [InlineData(48000, 12, 47, 52)]
    [InlineData(48000, 30, 384, 427)]
    [InlineData(44100, 0, 7, 12)]
    [InlineData(44100, 30, 418, 465)]
    // High rates put the top band on fewer, wider bins, well inside the 8192 values.
    [InlineData(96000, 30, 192, 214)]
    [InlineData(192000, 0, 1, 3)]
    [InlineData(192000, 30, 96, 107)]
    public void Bands_sum_the_bins_their_frequencies_fall_on(int rate, int band, int start, int end)
        => Assert.Equal((start, end), Visualizer.BinRange(band, rate));

    /// <summary>
    /// The start is capped as well as the end. Band 30 begins at 2251 Hz, which at rate 2000 would
    /// be bin 9220, so the band shrinks to the single bin 8191 instead of becoming empty.
    /// </summary>
    [Theory]
    // At 2000 Hz the top of band 28 (2000 Hz) would be bin 8192, one past the end.
    [InlineData(2000, 28, 7376, 8191)]
    [InlineData(2000, 30, 8191, 8191)]
    [InlineData(1000, 20, 5332, 5735)]
    [InlineData(1000, 24, 8191, 8191)]
    public void At_rates_too_low_for_the_table_the_bins_stop_at_the_last_value(int rate, int band, int start, int end)
        => Assert.Equal((start, end), Visualizer.BinRange(band, rate));

    /// <summary>
    /// Measure writes its results into these objects, so a test makes its own set, with list
    /// position equal to band number.
    /// </summary>
    static SpectrumData[] Bands() => Enumerable.Range(0, Visualizer.BandCount).Select(i => new SpectrumData(i)).ToArray();

    [Fact]
    public void Sums_are_plain_sums_and_a_shared_boundary_bin_counts_in_both_bands()
    {
        var spectrum = new float[Visualizer.SpectrumSize];
        Array.Fill(spectrum, 1f);
        var bands = Bands();
        Visualizer.Measure(spectrum, 48000, bands);
        Assert.Equal(6f, bands[0].data);   // bins 6..11
        Assert.Equal(5f, bands[1].data);   // bins 10..14
        Assert.Equal(44f, bands[30].data); // bins 384..427

        Array.Clear(spectrum);
        // Bins 10 and 11 lie in both band 0 (6..11) and band 1 (10..14), so both sum to 2 + 3 = 5.
        spectrum[10] = 2f;
        spectrum[11] = 3f;
        Visualizer.Measure(spectrum, 48000, bands);
        Assert.Equal(5f, bands[0].data);
        Assert.Equal(5f, bands[1].data);
        Assert.Equal(0f, bands[2].data);
    }

    [Fact]
    public void Levels_run_from_1_for_the_loudest_band_to_0_01_for_the_quietest()
    {
        var spectrum = new float[Visualizer.SpectrumSize];
        var bands = Bands();
        for (int b = 0; b < bands.Length; b++)
        {
            var (start, _) = Visualizer.BinRange(b, 48000);
            spectrum[start + 2] = b == 0 ? 0f : 10f + b; // band 0 quietest; bin start+2 is no boundary
        }
        // Replaces the 27 set by the loop and makes band 17 the loudest. Band 20 sums to 30, so
        // its level is 30 / 1000 = 0.03.
        spectrum[Visualizer.BinRange(17, 48000).start + 2] = 1000f;
        Visualizer.Measure(spectrum, 48000, bands);

        Assert.Equal(1f, bands[17].dataNormalized);
        Assert.Equal(0.01f, bands[0].dataNormalized);
        Assert.All(bands, b => Assert.InRange(b.dataNormalized, 0.01f, 1f));
        Assert.Equal((30f - 0f) / 1000f, bands[20].dataNormalized, 5);
    }

    [Fact]
    public void Silence_gives_every_band_the_lowest_level()
    {
        var bands = Bands();
        // A level left from an earlier measurement must be overwritten even when there is no
        // loudest band to scale by.
        bands[3].dataNormalized = 0.7f;
        Visualizer.Measure(new float[Visualizer.SpectrumSize], 48000, bands);
        Assert.All(bands, b => Assert.Equal(0.01f, b.dataNormalized));

        var flat = new float[Visualizer.SpectrumSize];
        Array.Fill(flat, float.NaN);
        Visualizer.Measure(flat, 48000, bands);
        Assert.All(bands, b => Assert.Equal(0.01f, b.dataNormalized));
    }

    [Fact]
    public void A_low_output_rate_measures_without_reading_past_the_spectrum()
    {
        var spectrum = new float[Visualizer.SpectrumSize];
        spectrum[^1] = 5f;
        var bands = Bands();
        Visualizer.Measure(spectrum, 2000, bands);
        Assert.Equal(5f, bands[30].data);
        Assert.Equal(1f, bands[30].dataNormalized);
    }
}
