namespace Tapjam.Platform.Audio;

public sealed partial class Mixer
{
    readonly float[] _specIn = new float[SpectrumSize];
    float[]? _window;

    /// <summary>Magnitudes of the 8192-point FFT of the last 8192 output samples of channel 0 under a
    /// Blackman-Harris window; value k is at k × rate / 8192 Hz. Main thread.</summary>
    internal void GetSpectrum(Span<float> into)
    {
        _window ??= Fft.BlackmanHarris(SpectrumSize);
        CopyHistory(_specIn);
        for (int i = 0; i < SpectrumSize; i++) _specIn[i] *= _window[i];
        Fft.Magnitudes(_specIn, into);
    }
}
