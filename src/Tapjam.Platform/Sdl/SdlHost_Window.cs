/*
 * Reads and switches the window's full-screen state, taking it from SDL's window flags rather than
 * a stored copy.
 */
using Tapjam.Platform.Core;

using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

// What the app may ask of the window itself.
public sealed unsafe partial class SdlHost : IWindowControl
{
    public bool Fullscreen
    {
        get => _window is not null && (SDL_GetWindowFlags(_window) & SDL.SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        set
        {
            if (_window is null || value == Fullscreen) return;
            // A refusal is only logged, so a caller sees no exception and the getter still reports
            // SDL's state.
            if (!SDL_SetWindowFullscreen(_window, value)) _log.Write($"Video: the window cannot {(value ? "go" : "leave")} full screen: {SDL_GetError()}");
        }
    }
}
