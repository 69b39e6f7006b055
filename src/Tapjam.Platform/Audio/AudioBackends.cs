namespace Tapjam.Platform.Audio;

/// <summary>How the real program wants its audio.</summary>
public sealed class AudioBackendOptions
{
    /// <summary>`--audio-out FILE.wav`: everything the mixer plays is also written there.</summary>
    public string? AudioOutPath { get; init; }
    /// <summary>Frames per device buffer to ask SDL for (256 or less).</summary>
    public int BlockFrames { get; init; } = 256;
    /// <summary>`--fake-mic`: record from a generated test tone instead of a real capture device.</summary>
    public bool FakeMicrophone { get; init; }
}

/// <summary>Chooses the audio backends at run time: SDL playback and recording, or the silent real-time output.</summary>
public static class AudioBackends
{
    /// <summary>The real program's audio. (Until the SDL backend lands: a manual output.)</summary>
    public static AudioSystem CreateDefault(Engine engine, AudioBackendOptions options)
        => AudioSystem.CreateManual(engine, 48000);
}
