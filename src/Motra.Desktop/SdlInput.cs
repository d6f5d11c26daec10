/*
 * Translates one SDL event at a time into at most one engine input event, keeping no state between
 * calls. TryMap switches on the event type, checks events that carry a window id against the
 * caller's window, converts pointer positions through the caller's PointerSpace, and leaves
 * buttons and keys to the small mapping helpers. A false result leaves the output at its default
 * and means there is nothing to pass on. A paste shortcut is replaced by the clipboard's text, so
 * the engine sees the text and not that key press.
 */
using System.Numerics;
using Motra.Input;
using SDL;
using static SDL.SDL3;

namespace Motra.Desktop;

/// <summary>
/// Maps SDL events to Motra input events. Touches arrive as SDL's mouse events (SDL synthesises them),
/// so finger events are ignored and a tap is never counted twice.
/// </summary>
public static class SdlInput
{
    /// <summary>The input event for <paramref name="e"/>; false for events that are not input, or for another window.</summary>
    public static unsafe bool TryMap(in SDL_Event e, SDL_WindowID window, in PointerSpace space, out InputEvent input)
    {
        input = default;
        switch ((SDL_EventType)e.type)
        {
            // Quit concerns the whole application and carries no window id, so there is nothing to
            // compare.
            case SDL_EventType.SDL_EVENT_QUIT:
                input = new InputEvent(InputKind.Quit);
                return true;

            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                // With other windows open (tools, tests) SDL sends no quit for closing this one.
                if (e.window.windowID != window) return false;
                input = new InputEvent(InputKind.Quit);
                return true;

            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                if (e.button.windowID != window) return false;
                var kind = e.type == (uint)SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN ? InputKind.PointerDown : InputKind.PointerUp;
                input = new InputEvent(kind, space.ToList(e.button.x, e.button.y), Button(e.button.button));
                return true;
            }

            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.windowID != window) return false;
                input = InputEvent.Move(space.ToList(e.motion.x, e.motion.y));
                return true;

            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                if (e.wheel.windowID != window) return false;
                // With a flipped direction (natural scrolling) SDL reports the amount negated.
                // Undoing that gives the same sign for the same wheel movement: a flipped -1
                // becomes 1.
                float amount = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y;
                // A purely horizontal scroll has a y of 0 and yields no event.
                if (amount == 0) return false;
                input = InputEvent.Scroll(space.ToList(e.wheel.mouse_x, e.wheel.mouse_y), amount);
                return true;
            }

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                // Unlike the pointer events, a key event with window id 0, meaning no window of
                // SDL's had the keyboard focus, is accepted too.
                if (e.key.windowID != window && e.key.windowID != 0) return false;
                Key key = MapKey(e.key.key);
                bool down = e.type == (uint)SDL_EventType.SDL_EVENT_KEY_DOWN;
                // Tested before the repeat filter, so a held shortcut pastes again at each repeat.
                // Only the press is replaced; the release still goes out as an ordinary KeyUp.
                if (down && IsPaste(e.key.key, e.key.mod))
                {
                    string? pasted = SDL_HasClipboardText() ? SDL_GetClipboardText() : null;
                    // With no text to paste the press is swallowed and does not fall through to a
                    // plain KeyDown.
                    if (string.IsNullOrEmpty(pasted)) return false;
                    input = InputEvent.Pasted(pasted);
                    return true;
                }
                // Held editing keys repeat; a held back key must not close one dialog after another.
                if (down && e.key.repeat && !Repeats(key)) return false;
                // A key without a mapping is not dropped: it goes out as Key.Other.
                input = new InputEvent(down ? InputKind.KeyDown : InputKind.KeyUp, Key: key);
                return true;
            }

            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                if (e.text.windowID != window) return false;
                // The event holds a pointer to UTF-8 text in SDL's memory, so it is decoded into a
                // managed string before the event is gone. Typed text arrives apart from the key
                // events, so one letter key can give both a KeyDown and this.
                string? text = SDL3.PtrToStringUTF8(e.text.text);
                if (string.IsNullOrEmpty(text)) return false;
                input = InputEvent.Typed(text);
                return true;
            }

            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                if (e.window.windowID != window) return false;
                input = new InputEvent(e.type == (uint)SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED ? InputKind.FocusGained : InputKind.FocusLost);
                return true;

            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                if (e.window.windowID != window) return false;
                input = new InputEvent(InputKind.PointerLeft);
                return true;

            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                if (e.window.windowID != window) return false;
                // The two data fields hold the new width and height in pixels, not window units:
                // an 800 x 600 window at a pixel density of 2 reports 1600 x 1200.
                input = new InputEvent(InputKind.Resized, new Vector2(e.window.data1, e.window.data2));
                return true;
        }
        return false;
    }

    /// <summary>
    /// A button number without a case counts as Left, so extra mouse buttons act as a primary
    /// click.
    /// </summary>
    public static PointerButton Button(byte sdlButton) => (int)sdlButton switch
    {
        SDL_BUTTON_RIGHT => PointerButton.Right,
        SDL_BUTTON_MIDDLE => PointerButton.Middle,
        SDL_BUTTON_X1 => PointerButton.Back,
        SDL_BUTTON_X2 => PointerButton.Forward,
        _ => PointerButton.Left,
    };

    /// <summary>Ctrl+V (Cmd+V on a Mac) or Shift+Insert.</summary>
    public static bool IsPaste(SDL_Keycode k, SDL_Keymod mod) =>
        (k == SDL_Keycode.SDLK_V && (mod & (SDL_Keymod.SDL_KMOD_CTRL | SDL_Keymod.SDL_KMOD_GUI)) != 0)
        || (k == SDL_Keycode.SDLK_INSERT && (mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0);

    /// <summary>
    /// The arithmetic needs Key to keep D0 to D9 and A to Z as unbroken ascending runs; inserting a
    /// member inside either run would shift the keys after it.
    /// </summary>
    public static Key MapKey(SDL_Keycode k)
    {
        uint code = (uint)k;
        // Printable keys carry their lower-case character as their code.
        if (code >= '0' && code <= '9') return (Key)((int)Key.D0 + (int)(code - '0'));
        // For example 'c' is 99, and 99 - 97 = 2 gives the key two places after Key.A.
        if (code >= 'a' && code <= 'z') return (Key)((int)Key.A + (int)(code - 'a'));
        return MapOther(k);
    }

    /// <summary>
    /// Keypad digits and Enter share the values of the main keys, and both Shift keys become one,
    /// so the engine cannot tell them apart.
    /// </summary>
    static Key MapOther(SDL_Keycode k) => k switch
    {
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_KP_0 => Key.D0,
        SDL_Keycode.SDLK_KP_1 => Key.D1,
        SDL_Keycode.SDLK_KP_2 => Key.D2,
        SDL_Keycode.SDLK_KP_3 => Key.D3,
        SDL_Keycode.SDLK_KP_4 => Key.D4,
        SDL_Keycode.SDLK_KP_5 => Key.D5,
        SDL_Keycode.SDLK_KP_6 => Key.D6,
        SDL_Keycode.SDLK_KP_7 => Key.D7,
        SDL_Keycode.SDLK_KP_8 => Key.D8,
        SDL_Keycode.SDLK_KP_9 => Key.D9,
        SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL_Keycode.SDLK_AC_BACK => Key.Back,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_F12 => Key.F12,
        SDL_Keycode.SDLK_F2 => Key.F2,
        SDL_Keycode.SDLK_LSHIFT or SDL_Keycode.SDLK_RSHIFT => Key.Shift,
        _ => Key.Other,
    };

    /// <summary>
    /// Keys left out, such as Enter, Escape, Back and the letters, give one KeyDown however long
    /// they are held. Held letters still repeat as typed text, since text events do not pass this
    /// filter.
    /// </summary>
    static bool Repeats(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down or Key.Home or Key.End or Key.Other;
}
