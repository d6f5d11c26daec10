/*
 * Turns SDL gamepad events into engine input events and owns the native pad handles behind them.
 * TryMap takes one SDL event at a time: an added event opens the pad and stores its handle under
 * its joystick id, a removed event takes the handle out and closes it, and button and axis events
 * count only for ids in that table. Presses and axis movement past the dead zone also record the
 * id that Rumble looks up later. Dispose closes the pads still open, then releases the subsystem
 * started by the constructor.
 */
using Motra.Input;
using Motra.Loop;
using Motra.Platform;
using SDL;
using static SDL.SDL3;

namespace Motra.Desktop;

/// <summary>
/// Gamepads through SDL's gamepad API: each one plugged in (also those there at start, which SDL reports as
/// added) is opened, its buttons and sticks become input events, and one pulled out is closed. Rumble goes to the
/// pad that was used last. Without SDL's gamepad subsystem the game simply has no pads.
/// </summary>
public sealed unsafe class SdlGamepads : IRumble, IDisposable
{
    /// <summary>
    /// The values are SDL_Gamepad pointers, kept as IntPtr because a pointer type cannot be a
    /// generic argument. An entry means an open pad that still has to be closed.
    /// </summary>
    readonly Dictionary<SDL_JoystickID, IntPtr> open = new();
    readonly bool up;
    /// <summary>
    /// May be the default id (nothing used yet) or the id of a pad since removed, so it is only a
    /// key to try, not proof of an open pad.
    /// </summary>
    SDL_JoystickID lastUsed;

    public SdlGamepads()
    {
        // A failed start does not throw: TryMap then refuses every event, the table stays empty
        // and Rumble finds no pad.
        up = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        if (!up) Log.Warning($"[Desktop] gamepads are off: {SdlPlatform.LastError}");
    }

    /// <summary>Pads open now.</summary>
    public int Count => open.Count;

    /// <summary>The input event for a gamepad event (opening or closing the pad as it comes and goes); false for other events.</summary>
    public bool TryMap(in SDL_Event e, out InputEvent input)
    {
        input = default;
        if (!up) return false;
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
            {
                SDL_JoystickID id = e.gdevice.which;
                // Opening the same id again would take a second SDL reference, while removal
                // closes the pad only once.
                if (open.ContainsKey(id)) return false;
                SDL_Gamepad* pad = SDL_OpenGamepad(id);
                if (pad == null)
                {
                    Log.Warning($"[Desktop] a gamepad could not be opened: {SdlPlatform.LastError}");
                    return false;
                }
                open[id] = (IntPtr)pad;
                Log.Info($"[Desktop] gamepad {(uint)id} connected: {Log.Quote(SDL_GetGamepadName(pad) ?? "", 80)}");
                input = new InputEvent(InputKind.GamepadAdded, Device: (uint)id);
                return true;
            }
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
            {
                SDL_JoystickID id = e.gdevice.which;
                // A pad that failed to open has no entry, so its removal is not reported to the
                // engine either.
                if (!open.Remove(id, out IntPtr pad)) return false;
                SDL_CloseGamepad((SDL_Gamepad*)pad);
                Log.Info($"[Desktop] gamepad {(uint)id} disconnected");
                input = new InputEvent(InputKind.GamepadRemoved, Device: (uint)id);
                return true;
            }
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
            {
                GamepadButton b = MapButton((SDL_GamepadButton)e.gbutton.button);
                if (b == GamepadButton.None || !open.ContainsKey(e.gbutton.which)) return false;
                bool down = e.type == (uint)SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN;
                // A release does not count as use, so letting go of one pad does not take the
                // rumble from another.
                if (down) lastUsed = e.gbutton.which;
                input = down ? InputEvent.PadDown(b, (uint)e.gbutton.which) : InputEvent.PadUp(b, (uint)e.gbutton.which);
                return true;
            }
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
            {
                GamepadAxis a = MapAxis((SDL_GamepadAxis)e.gaxis.axis);
                if (a == GamepadAxis.None || !open.ContainsKey(e.gaxis.which)) return false;
                // Raw values run from -32768 to 32767: 32767 gives 1, while -32768 gives about
                // -1.00003, which the clamp below brings back into range.
                float v = e.gaxis.value / 32767f;
                // SDL's sticks grow downwards; the engine's grow upwards like its screen.
                if (a is GamepadAxis.LeftY or GamepadAxis.RightY) v = -v;
                // Small drift on an idle pad must not claim the rumble. The event itself still
                // goes out below the threshold, so a stick's return to centre is seen.
                if (MathF.Abs(v) >= InputQueue.StickDeadZone) lastUsed = e.gaxis.which;
                input = InputEvent.PadAxis(a, Math.Clamp(v, -1, 1), (uint)e.gaxis.which);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The strengths are fractions of full power and the time is in seconds: 0.5 becomes 32767 of
    /// 65535, and 0.25 s becomes 250 ms.
    /// </summary>
    public void Rumble(float low, float high, float seconds)
    {
        if (!open.TryGetValue(lastUsed, out IntPtr pad) && !TryAny(out pad)) return;
        // A pad without motors says no; that is nothing to report.
        SDL_RumbleGamepad((SDL_Gamepad*)pad, (ushort)(low * 65535), (ushort)(high * 65535), (uint)(seconds * 1000));
    }

    /// <summary>
    /// Takes whichever pad the dictionary yields first, with no promise about which one when
    /// several are open.
    /// </summary>
    bool TryAny(out IntPtr pad)
    {
        foreach (var p in open.Values)
        {
            pad = p;
            return true;
        }
        pad = IntPtr.Zero;
        return false;
    }

    /// <summary>
    /// Buttons without a case here become None, which TryMap drops without an event.
    /// </summary>
    public static GamepadButton MapButton(SDL_GamepadButton b) => b switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => GamepadButton.South,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => GamepadButton.East,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => GamepadButton.West,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => GamepadButton.North,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => GamepadButton.Back,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_GUIDE => GamepadButton.Guide,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => GamepadButton.Start,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK => GamepadButton.LeftStick,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK => GamepadButton.RightStick,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => GamepadButton.LeftShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => GamepadButton.RightShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => GamepadButton.DPadUp,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => GamepadButton.DPadDown,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => GamepadButton.DPadLeft,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => GamepadButton.DPadRight,
        _ => GamepadButton.None,
    };

    /// <summary>
    /// Triggers share the stick path in TryMap but rest at 0 and only go positive, so they come out
    /// as 0 to 1 and are not flipped.
    /// </summary>
    public static GamepadAxis MapAxis(SDL_GamepadAxis a) => a switch
    {
        SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX => GamepadAxis.LeftX,
        SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY => GamepadAxis.LeftY,
        SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX => GamepadAxis.RightX,
        SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY => GamepadAxis.RightY,
        SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER => GamepadAxis.LeftTrigger,
        SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER => GamepadAxis.RightTrigger,
        _ => GamepadAxis.None,
    };

    public void Dispose()
    {
        // The handles belong to the gamepad subsystem, so they are closed before it is released.
        foreach (var pad in open.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        open.Clear();
        if (up) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }
}
