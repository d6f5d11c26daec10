/*
 * Builds SDL_Event values by hand and queues them with SDL_PushEvent, so a test can feed input and
 * window changes to code that polls SDL. Each builder starts from a zeroed event, sets the type
 * and the fields its arguments cover, and passes it to Push, which turns a refusal by SDL into an
 * exception. An event waits in the queue until the next poll, so a test has to pump events before
 * it looks for the effect.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace KalomaPomzy.Window.Tests;

/// <summary>Pushes OS-level events into SDL's queue, as a real mouse or keyboard would.</summary>
static unsafe class SdlEvents
{
    public static void Mouse(SDL_WindowID window, bool down, Vector2 at, int button = SDL_BUTTON_LEFT)
    {
        SDL_Event e = default;
        // The type and the down field both carry the state, so they are set from the same argument
        // and cannot disagree.
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP);
        e.button.windowID = window;
        e.button.button = (byte)button;
        e.button.down = down;
        e.button.clicks = 1;
        e.button.x = at.X;
        e.button.y = at.Y;
        Push(ref e);
    }

    public static void Motion(SDL_WindowID window, Vector2 at)
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.windowID = window;
        e.motion.x = at.X;
        e.motion.y = at.Y;
        Push(ref e);
    }

    public static void Wheel(SDL_WindowID window, Vector2 at, float y)
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.windowID = window;
        e.wheel.y = y;
        e.wheel.mouse_x = at.X;
        e.wheel.mouse_y = at.Y;
        Push(ref e);
    }

    /// <summary>
    /// Only the keycode is filled in; the scancode stays zero, so code under test that reads
    /// scancodes sees an unknown key.
    /// </summary>
    public static void Key(SDL_WindowID window, SDL_Keycode key, bool down = true, bool repeat = false, SDL_Keymod mod = default)
    {
        SDL_Event e = default;
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP);
        e.key.windowID = window;
        e.key.key = key;
        e.key.down = down;
        e.key.repeat = repeat;
        e.key.mod = mod;
        Push(ref e);
    }

    /// <summary>The UTF-8 copy must outlive the poll; the caller frees it.</summary>
    public static IntPtr Text(SDL_WindowID window, string text)
    {
        IntPtr utf8 = Marshal.StringToCoTaskMemUTF8(text);
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.windowID = window;
        // The event holds only this raw pointer, so freeing the text before the event is handled
        // would leave it dangling.
        e.text.text = (byte*)utf8;
        Push(ref e);
        return utf8;
    }

    public static void Window(SDL_WindowID window, SDL_EventType type, int data1 = 0, int data2 = 0)
    {
        SDL_Event e = default;
        e.type = (uint)type;
        e.window.windowID = window;
        e.window.data1 = data1;
        e.window.data2 = data2;
        Push(ref e);
    }

    public static void Quit()
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
        Push(ref e);
    }

    static void Push(ref SDL_Event e)
    {
        // SDL copies the event into its queue, so the pin need only last for the call.
        fixed (SDL_Event* p = &e)
            if (!SDL_PushEvent(p)) throw new InvalidOperationException($"SDL_PushEvent failed: {SDL_GetError()}");
    }
}
