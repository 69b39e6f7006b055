using SDL;
using Tapjam.Platform.Input;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

// The event pump: SDL events into the engine's input.
public sealed unsafe partial class SdlHost
{
    /// <summary>
    /// Drains SDL's queue into <paramref name="input"/>. True when the window was closed. Notes a press, a
    /// release, a key or typed text (the frame loop steps at once for those), and a window that needs drawing.
    /// </summary>
    bool PollEvents(InputState input)
    {
        bool closed = false;
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            _inputArrived |= IsPressOrKey((SDL_EventType)e.type);
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    closed = true;
                    break;

                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                    PixelWidth = e.window.data1;
                    PixelHeight = e.window.data2;
                    input.SetScreenSize(PixelWidth, PixelHeight);
                    _redraw = true;
                    break;

                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    _redraw = true;
                    break;

                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:
                case SDL_EventType.SDL_EVENT_DISPLAY_CURRENT_MODE_CHANGED:
                    _displayChanged = true;
                    break;

                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    Finger(input, (SDL_EventType)e.type, e.tfinger);
                    break;

                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                {
                    var b = e.button;
                    // SDL also reports touches as mouse events; the finger events already carry them.
                    if (b.which == SDL_TOUCH_MOUSEID || b.button != SDL_BUTTON_LEFT) break;
                    var (x, y) = ToPixels(b.x, b.y);
                    if (b.down) input.MouseDown(x, y); else input.MouseUp(x, y);
                    break;
                }

                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                {
                    var m = e.motion;
                    if (m.which == SDL_TOUCH_MOUSEID) break;
                    var (x, y) = ToPixels(m.x, m.y);
                    input.MouseMove(x, y);
                    break;
                }

                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    if (!e.key.repeat) input.KeyDown(MapKey((uint)e.key.key));
                    else if ((uint)e.key.key == SDLK_BACKSPACE && input.KeyboardFocus is not null) input.KeyDown(Key.Backspace);
                    break;

                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    var text = PtrToStringUTF8(e.text.text, false);
                    if (!string.IsNullOrEmpty(text)) input.TextInput(text);
                    break;
            }
        }
        return closed;
    }

    /// <summary>The events that the frame loop handles at once rather than at the next frame.</summary>
    static bool IsPressOrKey(SDL_EventType type) => type is SDL_EventType.SDL_EVENT_FINGER_DOWN or SDL_EventType.SDL_EVENT_FINGER_UP
        or SDL_EventType.SDL_EVENT_FINGER_CANCELED or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP
        or SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP or SDL_EventType.SDL_EVENT_TEXT_INPUT;

    void Finger(InputState input, SDL_EventType type, SDL_TouchFingerEvent f)
    {
        if (f.touchID == SDL_MOUSE_TOUCHID) return;
        long source = unchecked((long)(ulong)f.fingerID);
        // Finger positions are fractions of the window.
        float x = f.x * PixelWidth, y = f.y * PixelHeight;
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN: input.FingerDown(source, x, y); break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION: input.FingerMove(source, x, y); break;
            case SDL_EventType.SDL_EVENT_FINGER_UP: input.FingerUp(source, x, y); break;
            default: input.FingerCancel(source); break;
        }
    }

    /// <summary>Mouse positions are in window coordinates; on a high-density display the pixels are more.</summary>
    (float x, float y) ToPixels(float x, float y)
    {
        int w, h;
        SDL_GetWindowSize(_window, &w, &h);
        float sx = w > 0 ? (float)PixelWidth / w : 1f, sy = h > 0 ? (float)PixelHeight / h : 1f;
        return (x * sx, y * sy);
    }

    static Key MapKey(uint keycode) => keycode switch
    {
        SDLK_SPACE => Key.Space,
        SDLK_BACKSPACE => Key.Backspace,
        SDLK_DELETE => Key.Delete,
        SDLK_RETURN or SDLK_KP_ENTER => Key.Return,
        SDLK_ESCAPE => Key.Escape,
        SDLK_LEFT => Key.Left,
        SDLK_RIGHT => Key.Right,
        SDLK_UP => Key.Up,
        SDLK_DOWN => Key.Down,
        SDLK_HOME => Key.Home,
        SDLK_END => Key.End,
        SDLK_TAB => Key.Tab,
        _ => Key.None,
    };
}
