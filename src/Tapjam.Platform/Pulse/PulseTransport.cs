using Tapjam.Platform.Audio.Devices;

namespace Tapjam.Platform.Pulse;

/// <summary>
/// Tapjam's own PulseAudio streams (PipeWire's pulse server too) as a transport: each stream has its own
/// connection, so a server that went away and came back is found by the next <see cref="Open"/>.
/// </summary>
internal sealed class PulseTransport(string? server = null) : IAudioTransport
{
    /// <summary>True when libpulse can be loaded here.</summary>
    public static bool Available => PulsePlayback.Available;

    public string Driver => "pulseaudio";

    public IPlaybackStream? Open(int rate, int bufferFrames, out string error) => PulseStream.Open(server, rate, bufferFrames, out error);

    public bool Reconnect(out string error)
    {
        error = "";
        return true;
    }

    public void Dispose() { }
}
