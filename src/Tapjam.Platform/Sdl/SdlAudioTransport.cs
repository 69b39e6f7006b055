using Tapjam.Platform.Audio.Devices;
using Tapjam.Platform.Core;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>SDL's audio as a transport: the default playback device through whichever driver SDL picked.</summary>
internal sealed class SdlAudioTransport : IAudioTransport
{
    bool _held;

    SdlAudioTransport() => _held = true;

    /// <summary>Starts SDL audio for playback; null (with SDL's reason) when no driver starts.</summary>
    public static SdlAudioTransport? TryCreate(out string error)
        => SdlAudioSubsystem.Acquire(out error) ? new SdlAudioTransport() : null;

    /// <summary>The default SDL device behind a supervisor, as the program has it without its own PulseAudio stream.</summary>
    public static DeviceSupervisor Supervised(DebugLog log, int bufferFrames, string? pinnedBy = null)
        => new(log, () => (TryCreate(out var error), error), DeviceSupervisor.DefaultRate, bufferFrames, pinnedBy);

    public string Driver => SDL_GetCurrentAudioDriver() ?? "none";

    /// <summary>SDL's dummy and disk drivers stand in for a device in tests: their callbacks keep no device's time.</summary>
    internal static bool HasRealDevice => SDL_GetCurrentAudioDriver() is not ("dummy" or "disk");

    /// <summary>The smallest latency asked of a PipeWire graph through SDL: SDL's driver asks for the buffer as the
    /// graph's quantum, and a 128-frame quantum (2.7 ms) drops out every few cycles on a desktop; PipeWire's own
    /// pulse server holds its clients to 256 too.</summary>
    const int SmallestPipeWireFrames = 256;

    public IPlaybackStream? Open(int rate, int bufferFrames, out string error)
    {
        if (Driver == "pipewire") bufferFrames = Math.Max(bufferFrames, SmallestPipeWireFrames * rate / 48000);
        return SdlPlaybackStream.Open(rate, bufferFrames, out error);
    }

    /// <summary>SDL cannot connect to a sound server again once it went away: SDL audio starts afresh. Every
    /// stream opened before is gone after it (the microphone notices by <see cref="SdlAudioSubsystem.Generation"/>).</summary>
    public bool Reconnect(out string error) => SdlAudioSubsystem.Restart(out error);

    public void Dispose()
    {
        if (!_held) return;
        _held = false;
        SdlAudioSubsystem.Release();
    }
}
