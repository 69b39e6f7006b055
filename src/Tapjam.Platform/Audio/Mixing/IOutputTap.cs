namespace Tapjam.Platform.Audio.Mixing;

/// <summary>Receives every block the mixer plays (audio thread: must not allocate, lock or block).</summary>
public interface IOutputTap
{
    void Write(ReadOnlySpan<float> interleavedStereo);
}
