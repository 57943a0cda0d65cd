using System.Runtime.InteropServices;
using Glyphfall.Desktop.Host;
using Glyphfall.Desktop.Input;
using Glyphfall.Engine;
using SDL;
using static SDL.SDL3;

namespace Glyphfall.Desktop.Sdl;

/// <summary>Sorts SDL events into input for the stage and changes the window must act on.</summary>
internal static unsafe class SdlEvents
{
    /// <summary>Window events beyond <see cref="WindowChange"/> that only the window itself handles.</summary>
    [Flags]
    public enum WindowWork
    {
        None = 0,
        SizeChanged = 1,
        TexturesLost = 2,

        /// <summary>The window came back (shown, focused, restored, resized): its text input must be on.</summary>
        KeepTextInput = 4,
    }

    public static WindowChange Dispatch(in SDL_Event e, InputTranslator input, out WindowWork work)
    {
        work = WindowWork.None;
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                return WindowChange.Quit;

            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                work = WindowWork.SizeChanged | WindowWork.KeepTextInput;
                return WindowChange.Redraw;

            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                work = WindowWork.KeepTextInput;
                return WindowChange.Redraw;

            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                return WindowChange.Redraw;

            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                work = WindowWork.KeepTextInput;
                return WindowChange.Redraw | WindowChange.Resumed;

            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                return WindowChange.Paused;

            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                work = WindowWork.KeepTextInput;
                return WindowChange.Resumed;

            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                work = WindowWork.TexturesLost;
                return WindowChange.Redraw;

            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                input.ReleaseAll();
                return WindowChange.Paused;

            // SDL also reports a touch as a mouse (which = SDL_TOUCH_MOUSEID); the finger events already carry it.
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.which != SDL_TOUCH_MOUSEID)
                {
                    input.MouseButton(e.button.button == SDL_BUTTON_LEFT, e.button.down, e.button.x, e.button.y);
                }

                return WindowChange.None;

            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which != SDL_TOUCH_MOUSEID)
                {
                    input.MouseMotion(e.motion.x, e.motion.y);
                }

                return WindowChange.None;

            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                if (e.wheel.which != SDL_TOUCH_MOUSEID)
                {
                    input.Wheel(e.wheel.mouse_x, e.wheel.mouse_y, e.wheel.x, e.wheel.y, e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED);
                }

                return WindowChange.None;

            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                input.FingerDown((ulong)e.tfinger.touchID, (ulong)e.tfinger.fingerID, e.tfinger.x, e.tfinger.y);
                return WindowChange.None;

            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                input.FingerMove((ulong)e.tfinger.touchID, (ulong)e.tfinger.fingerID, e.tfinger.x, e.tfinger.y);
                return WindowChange.None;

            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                input.FingerUp((ulong)e.tfinger.touchID, (ulong)e.tfinger.fingerID, e.tfinger.x, e.tfinger.y);
                return WindowChange.None;

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                input.Key(
                    ToKeyCode(e.key.key),
                    (e.key.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0,
                    (e.key.mod & SDL_Keymod.SDL_KMOD_CTRL) != 0,
                    (e.key.mod & SDL_Keymod.SDL_KMOD_ALT) != 0,
                    e.key.repeat);
                return WindowChange.None;

            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                if (e.text.text != null)
                {
                    input.Text(Marshal.PtrToStringUTF8((IntPtr)e.text.text) ?? string.Empty);
                }

                return WindowChange.None;

            default:
                return WindowChange.None;
        }
    }

    /// <summary>By key code, not scan code: "B" is the key labelled B whatever the keyboard layout.</summary>
    public static KeyCode ToKeyCode(SDL_Keycode key) => key switch
    {
        >= SDL_Keycode.SDLK_A and <= SDL_Keycode.SDLK_Z => KeyCode.A + (int)(key - SDL_Keycode.SDLK_A),
        >= SDL_Keycode.SDLK_0 and <= SDL_Keycode.SDLK_9 => KeyCode.D0 + (int)(key - SDL_Keycode.SDLK_0),
        >= SDL_Keycode.SDLK_F1 and <= SDL_Keycode.SDLK_F12 => KeyCode.F1 + (int)(key - SDL_Keycode.SDLK_F1),
        SDL_Keycode.SDLK_ESCAPE => KeyCode.Escape,
        SDL_Keycode.SDLK_LEFT => KeyCode.Left,
        SDL_Keycode.SDLK_RIGHT => KeyCode.Right,
        SDL_Keycode.SDLK_UP => KeyCode.Up,
        SDL_Keycode.SDLK_DOWN => KeyCode.Down,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => KeyCode.Enter,
        SDL_Keycode.SDLK_SPACE => KeyCode.Space,
        SDL_Keycode.SDLK_TAB => KeyCode.Tab,
        SDL_Keycode.SDLK_BACKSPACE => KeyCode.Backspace,
        SDL_Keycode.SDLK_DELETE => KeyCode.Delete,
        SDL_Keycode.SDLK_HOME => KeyCode.Home,
        SDL_Keycode.SDLK_END => KeyCode.End,
        SDL_Keycode.SDLK_PAGEUP => KeyCode.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => KeyCode.PageDown,
        _ => KeyCode.Other,
    };
}
