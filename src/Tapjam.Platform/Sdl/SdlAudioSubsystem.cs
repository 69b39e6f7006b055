using SDL;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>
/// SDL's audio subsystem, shared by the playback output and the microphone. SDL cannot reconnect to a
/// sound server that went away, so once the output has fallen back to silence it restarts the whole
/// subsystem to find a server again; every stream opened before a restart is gone after it, which
/// <see cref="Generation"/> tells its owner.
/// </summary>
internal static class SdlAudioSubsystem
{
    static int _users;
    static bool _up;

    /// <summary>Held around every restart and around the microphone's SDL calls, so none runs into a restart.</summary>
    public static readonly object Gate = new();

    /// <summary>Counts restarts: a stream opened in an older generation no longer exists.</summary>
    public static int Generation { get; private set; }

    public static bool IsUp { get { lock (Gate) return _up; } }

    /// <summary>Starts SDL audio for one more user; false (with SDL's reason) when it cannot start.</summary>
    public static bool Acquire(out string error)
    {
        lock (Gate)
        {
            error = "";
            if (!_up)
            {
                SdlAppName.Tell();
                if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
                {
                    error = SDL_GetError() ?? "unknown SDL error";
                    return false;
                }
                _up = true;
            }
            _users++;
            return true;
        }
    }

    public static void Release()
    {
        lock (Gate)
        {
            if (_users == 0) return;
            if (--_users == 0 && _up)
            {
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                _up = false;
            }
        }
    }

    /// <summary>
    /// Stops and starts SDL audio again (not on the main thread: connecting to a server can take a while).
    /// False when no audio driver starts; the subsystem is then down until the next restart.
    /// </summary>
    public static bool Restart(out string error)
    {
        lock (Gate)
        {
            error = "";
            if (_up) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            Generation++;
            _up = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            if (!_up) error = SDL_GetError() ?? "unknown SDL error";
            return _up;
        }
    }
}
