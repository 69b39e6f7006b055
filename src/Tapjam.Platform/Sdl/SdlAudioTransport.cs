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
    /// graph's quantum and has one quantum ready at a time. A graph whose clock comes late by more than a quantum
    /// runs the cycles it missed back to back, and SDL has nothing for the second: a 5 ms dropout. At 128 frames
    /// (2.7 ms) that happened every few cycles, at 256 (5.3 ms) once in a few runs on a busy machine; at 512
    /// (10.7 ms) the clock's late wake-ups seen there (up to 10 ms) fall inside one quantum.</summary>
    const int SmallestPipeWireFrames = 512;

    /// <summary>The smallest buffer asked of PipeWire's pulse server through SDL's PulseAudio driver. SDL writes
    /// only when the server asks, and the server asks (and takes what is written) on its main thread, which is
    /// not real-time (nice -11): the queue it keeps of ours is all that covers a late main thread. It grants
    /// three quarters of the ask and asks a third of that at a time: at the 768 frames it grants the smallest
    /// ask the stream ran dry now and then on a busy machine (5 to 120 ms), at 1152 less often; at 1536
    /// (what it grants for 2048) 1024 frames are left when it asks.</summary>
    const int SmallestPipeWirePulseFrames = 2048;

    /// <summary>True when SDL's PulseAudio driver plays to PipeWire's pulse server (which SDL does not tell).</summary>
    public bool OnPipeWirePulseServer { get; set; }

    public IPlaybackStream? Open(int rate, int bufferFrames, out string error)
    {
        if (Driver == "pipewire") bufferFrames = Math.Max(bufferFrames, SmallestPipeWireFrames * rate / 48000);
        else if (OnPipeWirePulseServer) bufferFrames = Math.Max(bufferFrames, SmallestPipeWirePulseFrames * rate / 48000);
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
