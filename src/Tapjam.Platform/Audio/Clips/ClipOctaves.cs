namespace Tapjam.Platform.Audio.Clips;

/// <summary>
/// Copies of a clip an octave, two octaves, … lower in rate, each low-pass filtered before it was
/// halved. A voice that plays a clip faster than the device's rate reads the copy whose content still
/// fits under the device's Nyquist frequency after the speed-up, so the top keys of the piano do not
/// fold their partials back into the audible range. Built once per clip on a worker; until they are
/// there the mixer plays the clip itself.
/// </summary>
internal sealed class ClipOctaves
{
    public const int MaxLevels = 6;   // pitch up to 64
    const int Taps = 95;
    static readonly float[] Kernel = MakeKernel();

    /// <summary>Data[k] and Frames[k]: the clip at its rate / 2^k; Data[0] is the clip's own.</summary>
    public readonly float[][] Data;
    public readonly int[] Frames;
    public int Levels => Data.Length - 1;

    ClipOctaves(float[][] data, int[] frames)
    {
        Data = data;
        Frames = frames;
    }

    /// <summary>Windowed-sinc low-pass at 0.22 of the input rate (the halved rate's Nyquist is 0.25), Blackman window.</summary>
    static float[] MakeKernel()
    {
        var k = new float[Taps];
        const double fc = 0.22;
        double sum = 0;
        int mid = Taps / 2;
        for (int i = 0; i < Taps; i++)
        {
            int n = i - mid;
            double sinc = n == 0 ? 2 * fc : Math.Sin(2 * Math.PI * fc * n) / (Math.PI * n);
            double w = 0.42 - 0.5 * Math.Cos(2 * Math.PI * i / (Taps - 1)) + 0.08 * Math.Cos(4 * Math.PI * i / (Taps - 1));
            k[i] = (float)(sinc * w);
            sum += k[i];
        }
        for (int i = 0; i < Taps; i++) k[i] = (float)(k[i] / sum);
        return k;
    }

    public static ClipOctaves Build(float[] source, int frames, int channels)
    {
        var data = new List<float[]> { source };
        var counts = new List<int> { frames };
        int mid = Taps / 2;
        while (data.Count <= MaxLevels && counts[^1] >= 2 * Taps)
        {
            var src = data[^1];
            int inFrames = counts[^1];
            int outFrames = inFrames / 2;
            var dst = new float[outFrames * channels];
            for (int c = 0; c < channels; c++)
                for (int o = 0; o < outFrames; o++)
                {
                    int centre = 2 * o;
                    double acc = 0;
                    int from = Math.Max(0, centre - mid), to = Math.Min(inFrames - 1, centre + mid);
                    for (int j = from; j <= to; j++) acc += Kernel[j - centre + mid] * src[j * channels + c];
                    dst[o * channels + c] = (float)acc;
                }
            data.Add(dst);
            counts.Add(outFrames);
        }
        return new ClipOctaves(data.ToArray(), counts.ToArray());
    }
}

public sealed partial class Clip
{
    volatile ClipOctaves? _octaves;
    int _octavesBuilding;
    int _dataVersion;   // counts writes to the samples, so copies built from older ones are not kept

    /// <summary>The lowered copies, once built (read by the mixer).</summary>
    internal ClipOctaves? Octaves => _octaves;

    /// <summary>Starts building the lowered copies on a worker, unless they exist or are being built.</summary>
    internal void RequestOctaves()
    {
        if (_octaves is not null || Streaming || !IsReady || Frames < 256) return;
        if (Interlocked.Exchange(ref _octavesBuilding, 1) == 1) return;
        int version = Volatile.Read(ref _dataVersion);
        Task.Run(() =>
        {
            try
            {
                var built = ClipOctaves.Build(_data, Frames, Channels);
                _octaves = built;
                // Samples written while they were built (a capture still filling the clip): drop them.
                if (Volatile.Read(ref _dataVersion) != version) Interlocked.CompareExchange(ref _octaves, null, built);
            }
            finally
            {
                Volatile.Write(ref _octavesBuilding, 0);
            }
        });
    }

    /// <summary>After a write to the samples: the lowered copies no longer match them.</summary>
    void SamplesChanged()
    {
        Interlocked.Increment(ref _dataVersion);
        _octaves = null;
    }

    /// <summary>
    /// Builds the lowered copies on the calling thread when they are missing, for an offline render that plays
    /// the clip faster than the output's rate: its output is then the same on every run, not dependent on when
    /// a worker got to them. Not for the main thread (a long clip takes a while).
    /// </summary>
    public void EnsureOctaves()
    {
        if (_octaves is not null || Streaming || !IsReady || Frames < 256) return;
        int version = Volatile.Read(ref _dataVersion);
        var built = ClipOctaves.Build(_data, Frames, Channels);
        if (Volatile.Read(ref _dataVersion) == version) Interlocked.CompareExchange(ref _octaves, built, null);
    }

    /// <summary>Builds the lowered copies at once (tests and benchmarks).</summary>
    internal void BuildOctavesNow()
    {
        if (Frames >= 256) _octaves = ClipOctaves.Build(_data, Frames, Channels);
    }
}
