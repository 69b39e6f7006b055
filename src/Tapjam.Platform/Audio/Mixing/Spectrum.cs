namespace Tapjam.Platform.Audio.Mixing;

public sealed partial class Mixer
{
    readonly float[] _specIn = new float[SpectrumSize];
    float[]? _window;
    RealFft? _fft;

    /// <summary>Magnitudes of the 8192-point FFT of the last 8192 output samples of channel 0 under a
    /// Blackman-Harris window; value k is at k × rate / 8192 Hz. Main thread; allocates nothing after the first call.</summary>
    internal void GetSpectrum(Span<float> into)
    {
        _window ??= Fft.BlackmanHarris(SpectrumSize);
        _fft ??= new RealFft(SpectrumSize);
        CopyHistory(_specIn);
        _fft.Magnitudes(_specIn, _window, into);
    }
}
