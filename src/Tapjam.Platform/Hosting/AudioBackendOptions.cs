namespace Tapjam.Platform.Hosting;

/// <summary>How the real program wants its audio.</summary>
public sealed class AudioBackendOptions
{
    /// <summary>`--audio-out FILE.wav`: everything the mixer plays is also written there.</summary>
    public string? AudioOutPath { get; init; }
    /// <summary>Frames per device buffer to ask SDL for first. 128 keeps tap-to-sound well under 10 ms
    /// (about 3 ms of buffer at 44.1 or 48 kHz); the output asks for more when the device drops out.</summary>
    public int BlockFrames { get; init; } = 128;
    /// <summary>`--audio-buffer FRAMES`: <see cref="BlockFrames"/> is kept whatever happens.</summary>
    public bool PinBuffer { get; init; }
    /// <summary>On PulseAudio, write to the server on a steady cadence of our own (false: SDL's PulseAudio driver pulls the audio).</summary>
    public bool OwnPulseOutput { get; init; } = true;
    /// <summary>`--audio-output own|sdl`: Tapjam's own PulseAudio stream or SDL's output; null: as the preference says.</summary>
    public string? Output { get; init; }
    /// <summary>`--fake-mic`: record from a generated test tone instead of a real capture device.</summary>
    public bool FakeMicrophone { get; init; }
}
