using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

public sealed unsafe partial class SdlHost
{
    string? _title;

    /// <summary>The window's title as SDL has it (tests read it).</summary>
    public string Title => _window is null ? "" : SDL_GetWindowTitle(_window) ?? "";

    /// <summary>Gives the window the engine's title when it changes (a new screen); a plain comparison otherwise.</summary>
    void FollowTitle(string title)
    {
        if (ReferenceEquals(title, _title) || _window is null) return;
        _title = title;
        SDL_SetWindowTitle(_window, title);
    }
}
