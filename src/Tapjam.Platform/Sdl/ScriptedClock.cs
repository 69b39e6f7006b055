using SDL;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>
/// A virtual clock for the frame loop (tests and tools): waits pass at once, and SDL events scripted for a
/// moment are pushed into SDL's queue when the loop's wait reaches that moment, so input arrives exactly
/// between two frames. The loop's own work takes no virtual time.
/// </summary>
internal sealed unsafe class ScriptedClock : IHostClock
{
    readonly List<(double at, SDL_Event e)> _events = new();

    public double Now { get; private set; }
    /// <summary>Waits the loop has made (a busy loop would make many).</summary>
    public int Waits { get; private set; }

    /// <summary>Pushes <paramref name="e"/> into SDL's queue at <paramref name="at"/> seconds.</summary>
    public void At(double at, SDL_Event e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].at > at) i--;
        _events.Insert(i, (at, e));
    }

    public void WaitForEvent(double seconds)
    {
        Waits++;
        double until = Now + Math.Max(0, seconds);
        if (_events.Count > 0 && _events[0].at <= until)
        {
            Now = Math.Max(Now, _events[0].at);
            // Everything scripted for the same moment arrives together.
            double at = _events[0].at;
            while (_events.Count > 0 && _events[0].at <= at) Push(0);
            return;
        }
        Now = until;
    }

    void Push(int index)
    {
        var e = _events[index].e;
        _events.RemoveAt(index);
        e.common.timestamp = SDL_GetTicksNS();
        SDL_PushEvent(&e);
    }

    // ---- events ------------------------------------------------------------------

    public static SDL_Event Finger(SDL_EventType type, ulong id, float x, float y)
    {
        var e = new SDL_Event();
        e.tfinger.type = type;
        e.tfinger.touchID = (SDL_TouchID)7;
        e.tfinger.fingerID = (SDL_FingerID)id;
        e.tfinger.x = x;
        e.tfinger.y = y;
        return e;
    }

    public static SDL_Event MouseButton(bool down, float x, float y)
    {
        var e = new SDL_Event();
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.which = (SDL_MouseID)1;
        e.button.button = (byte)SDL_BUTTON_LEFT;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        return e;
    }

    public static SDL_Event Key(uint keycode)
    {
        var e = new SDL_Event();
        e.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.key = (SDL_Keycode)keycode;
        // Keys are read by their place on the keyboard: give the scancode that carries this key.
        SDL_Keymod mod;
        e.key.scancode = SDL_GetScancodeFromKey((SDL_Keycode)keycode, &mod);
        e.key.down = true;
        return e;
    }

    public static SDL_Event Quit()
    {
        var e = new SDL_Event();
        e.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
        return e;
    }
}
