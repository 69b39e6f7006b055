using SDL;
using Tapjam.Platform.Audio.Mixing;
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
            if (IsPress(in e)) input.NotePressTime(WallTime(e.common.timestamp));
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

                case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                    // The kept picture is gone with the render targets.
                    Renderer.ForgetKept();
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
                    Finger(input, (SDL_EventType)e.type, e.tfinger, EventGameTime(e.tfinger.timestamp));
                    break;

                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    {
                        var b = e.button;
                        // SDL also reports touches as mouse events; the finger events already carry them.
                        if (b.which == SDL_TOUCH_MOUSEID) break;
                        if (b.button == SDL_BUTTON_RIGHT)
                        {
                            var (rx, ry) = ToPixels(b.x, b.y);
                            if (b.down) input.SecondaryClick(rx, ry);
                            break;
                        }
                        if (b.button != SDL_BUTTON_LEFT) break;
                        var (x, y) = ToPixels(b.x, b.y);
                        if (b.down) input.MouseDown(x, y, EventGameTime(b.timestamp)); else input.MouseUp(x, y);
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
                case SDL_EventType.SDL_EVENT_KEY_UP:
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    KeyboardAndWheel(input, in e);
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

    /// <summary>A finger, the left mouse button or a key going down (not an auto-repeat): a press whose sound is placed by its time.</summary>
    static bool IsPress(in SDL_Event e) => (SDL_EventType)e.type switch
    {
        SDL_EventType.SDL_EVENT_FINGER_DOWN => e.tfinger.touchID != SDL_MOUSE_TOUCHID,
        SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN => e.button.which != SDL_TOUCH_MOUSEID && e.button.button == SDL_BUTTON_LEFT,
        SDL_EventType.SDL_EVENT_KEY_DOWN => !e.key.repeat,
        _ => false,
    };

    /// <summary>An event's SDL timestamp (nanoseconds of SDL's monotonic clock) on the wall clock of <see cref="DeviceTiming.WallNow"/>.</summary>
    static double WallTime(ulong timestampNs) => DeviceTiming.WallNow - AgeOf(timestampNs);

    /// <summary>How long ago, in seconds, an event with SDL timestamp <paramref name="timestampNs"/> happened.</summary>
    static double AgeOf(ulong timestampNs)
    {
        ulong now = SDL_GetTicksNS();
        return now > timestampNs ? (now - timestampNs) / 1e9 : 0;
    }

    /// <summary>
    /// An event's SDL timestamp as game time: the frame being polled for runs at <see cref="_frameGameTime"/>,
    /// and the event happened as long before the poll as SDL's clock says. A tap then keeps its own instant,
    /// not the frame's (tap tempo hears the difference), and never comes before the frame before this one.
    /// </summary>
    double EventGameTime(ulong timestampNs) => Math.Max(_previousFrameGameTime, _frameGameTime - AgeOf(timestampNs));

    void Finger(InputState input, SDL_EventType type, SDL_TouchFingerEvent f, double at)
    {
        if (f.touchID == SDL_MOUSE_TOUCHID) return;
        long source = unchecked((long)(ulong)f.fingerID);
        // Finger positions are fractions of the window.
        float x = f.x * PixelWidth, y = f.y * PixelHeight;
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN: input.FingerDown(source, x, y, at); break;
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

    // Keys by their place (the scancode) with what they mean in the user's layout (the keycode) beside it.
    void KeyboardAndWheel(InputState input, in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                input.KeyPress(ToKey(e.key.scancode), Symbol(e.key.key), ToModifiers(e.key.mod), e.key.repeat);
                break;
            case SDL_EventType.SDL_EVENT_KEY_UP:
                input.KeyRelease(ToKey(e.key.scancode), Symbol(e.key.key), ToModifiers(e.key.mod));
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                input.FocusLost();
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                {
                    var w = e.wheel;
                    float flip = w.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1 : 1;
                    var (x, y) = ToPixels(w.mouse_x, w.mouse_y);
                    input.MouseMove(x, y);
                    input.MouseWheel(w.x * flip, w.y * flip);
                    break;
                }
        }
    }

    static Key ToKey(SDL_Scancode scancode) => (Key)(int)scancode;

    /// <summary>The character a printable key types (unshifted), 0 for the others.</summary>
    static int Symbol(SDL_Keycode keycode)
    {
        uint k = (uint)keycode;
        return (k & SDLK_SCANCODE_MASK) != 0 || k > 0x10FFFF ? 0 : (int)k;
    }

    static KeyModifiers ToModifiers(SDL_Keymod mod)
    {
        var m = KeyModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) m |= KeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0) m |= KeyModifiers.Ctrl;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0) m |= KeyModifiers.Alt;
        if ((mod & SDL_Keymod.SDL_KMOD_GUI) != 0) m |= KeyModifiers.Gui;
        return m;
    }
}
