using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>What SDL tells the desktop this program is called: the sound server's mixer lists its stream as
/// "Tapjam" (not as "dotnet", the process's name) and the window manager groups its window under the launcher.</summary>
internal static class SdlAppName
{
    /// <summary>Before SDL's video or audio starts (whichever comes first); saying it again changes nothing.</summary>
    public static void Tell()
    {
        SDL_SetAppMetadata("Tapjam", null, "tapjam");
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_STREAM_NAME, "Playback");
    }
}
