using Tapjam.Platform.Audio;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>SDL's audio as a transport: the default playback device through whichever driver SDL picked.</summary>
public sealed class SdlAudioTransport : IAudioTransport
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

    public IPlaybackStream? Open(int rate, int bufferFrames, out string error) => SdlPlaybackStream.Open(rate, bufferFrames, out error);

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
