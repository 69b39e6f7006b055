namespace Tapjam.Platform.Audio.Devices;

/// <summary>Fills one block of interleaved stereo; called on the output's own thread.</summary>
public delegate void RenderCallback(Span<float> interleavedStereo);
