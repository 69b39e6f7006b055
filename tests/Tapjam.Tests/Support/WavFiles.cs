
namespace Tapjam.Tests.Support;

/// <summary>What a WAV file the program wrote holds, for the tests to measure.</summary>
public static class WavFiles
{
    /// <summary>The samples of the file's first channel; the test fails with the decoder's words when it cannot be read.</summary>
    public static float[] FirstChannel(string path, out int rate)
    {
        var clip = WavDecoder.Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), out var error)
                   ?? throw new Xunit.Sdk.XunitException(error);
        var data = new float[clip.Frames * clip.Channels];
        clip.GetData(data);
        rate = clip.Rate;
        if (clip.Channels == 1) return data;
        var first = new float[clip.Frames];
        for (int i = 0; i < first.Length; i++) first[i] = data[i * clip.Channels];
        return first;
    }

    /// <summary>The last loud sample (above 0.01) that follows at least <paramref name="quietFrames"/> of
    /// near-silence: the onset of the last note played after a pause; -1 when there is none.</summary>
    public static int LastOnsetAfterSilence(float[] samples, int quietFrames)
    {
        int quiet = 0, onset = -1;
        for (int i = 0; i < samples.Length; i++)
        {
            if (MathF.Abs(samples[i]) <= 0.01f) { quiet++; continue; }
            if (quiet >= quietFrames) onset = i;
            quiet = 0;
        }
        return onset;
    }
}
