/*
 * Tests the path from SDL's gamepads to the game's input events, and the way back for rumble. A
 * simulated joystick is attached, pressed and detached while PumpUntil collects the events the
 * host reports. Those events are then fed to a runtime, whose rumble request must arrive in
 * OnRumble with scaled strengths. A separate table checks the button mapping without any device.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Motra.Desktop;
using Motra.Input;
using Motra.Loop;
using Motra.Render;
using SDL;
using static SDL.SDL3;

namespace KalomaPomzy.Window.Tests;

/// <summary>The desktop host's gamepads, driven through SDL's own virtual joystick (no pad needed).</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class GamepadTests
{
    readonly WindowFixture fx;

    public GamepadTests(WindowFixture fx) => this.fx = fx;

    /// <summary>
    /// Static because the native callback has no instance to write to. The test sets the count to
    /// zero before it asks for a rumble.
    /// </summary>
    static int rumbles;
    static ushort lastLow, lastHigh;

    /// <summary>
    /// SDL calls this through a plain function pointer, so it can be neither a lambda nor an
    /// instance method, and no exception may leave it. Returning true reports the rumble as done.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static SDLBool OnRumble(IntPtr userdata, ushort low, ushort high)
    {
        rumbles++;
        lastLow = low;
        lastHigh = high;
        return true;
    }

    static DesktopHost NewHost() => new(new DesktopHostOptions
    {
        Width = 540, Height = 960, TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "dummy",
    });

    /// <summary>
    /// Gathers events across pumps until the condition holds for all of them together. After five
    /// seconds it returns what it has, so callers must still assert on the list.
    /// </summary>
    static List<InputEvent> PumpUntil(DesktopHost host, Func<List<InputEvent>, bool> done)
    {
        var got = new List<InputEvent>();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done(got) && DateTime.UtcNow < until)
        {
            host.PumpEvents(got);
            Thread.Sleep(1);
        }
        return got;
    }

    [Fact]
    public void A_pad_plugged_in_presses_moves_rumbles_and_goes_away()
    {
        fx.Sdl.Run(() =>
        {
            using var host = NewHost();
            host.Present(new DrawList { Width = host.ScreenWidth, Height = host.ScreenHeight });
            // Throws away the events of the window's own start, so the lists below begin with the
            // pad.
            host.PumpEvents(new List<InputEvent>());

            SDL_VirtualJoystickDesc desc = default;
            desc.version = (uint)sizeof(SDL_VirtualJoystickDesc);
            desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
            desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
            desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
            desc.Rumble = &OnRumble;
            SDL_JoystickID id = SDL_AttachVirtualJoystick(&desc);
            // SDL returns the id 0 when attaching fails.
            Assert.NotEqual(0u, (uint)id);
            SDL_Joystick* joy = SDL_OpenJoystick(id);
            try
            {
                var added = PumpUntil(host, g => g.Exists(e => e.Kind == InputKind.GamepadAdded));
                Assert.Contains(new InputEvent(InputKind.GamepadAdded, Device: (uint)id), added);
                Assert.Equal(1, host.Gamepads.Count);

                SDL_SetJoystickVirtualButton(joy, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
                // SDL counts a stick pushed up as negative, so -32768 must come out near +1.
                SDL_SetJoystickVirtualAxis(joy, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -32768);
                // Button and axis may arrive in different pumps, so both are waited for.
                var pressed = PumpUntil(host, g => g.Exists(e => e.Kind == InputKind.GamepadDown) && g.Exists(e => e.Kind == InputKind.GamepadAxis));
                Assert.Contains(InputEvent.PadDown(GamepadButton.South, (uint)id), pressed);
                // Up on the stick is up on the screen.
                Assert.Contains(pressed, e => e.Kind == InputKind.GamepadAxis && e.Axis == GamepadAxis.LeftY && e.Value >= 0.99f);

                // Through the runtime, as the game would ask: the pad was used last, so it shakes.
                using var runtime = new Runtime();
                host.Attach(runtime);
                // The pumps above already took these events from the host, before the runtime
                // existed, so they are handed over by hand.
                foreach (var e in added.Concat(pressed)) runtime.Input.Enqueue(e);
                runtime.Frame(1 / 60f);
                Assert.Equal(InputDevice.Gamepad, runtime.Input.LastDevice);
                Assert.True(runtime.Input.PadIsHeld(GamepadButton.South));
                rumbles = 0;
                runtime.Input.Rumble(0.5f, 1f, 0.2f);
                // Joysticks are updated by hand here, as no frames run in this loop; the deadline
                // keeps a missing rumble from hanging the test.
                var until = DateTime.UtcNow.AddSeconds(2);
                while (rumbles == 0 && DateTime.UtcNow < until)
                {
                    SDL_UpdateJoysticks();
                    Thread.Sleep(1);
                }
                Assert.True(rumbles > 0);
                // Strengths from 0 to 1 become 16-bit values: 1 gives 65535, and 0.5 gives about
                // 32767, within the range allowed for rounding.
                Assert.Equal(65535, lastHigh);
                Assert.InRange(lastLow, 32000, 33000);
            }
            finally
            {
                SDL_CloseJoystick(joy);
                SDL_DetachVirtualJoystick(id);
            }
            // Detaching must reach the host as an event too, and its count of pads goes back to 0
            // with it.
            var removed = PumpUntil(host, g => g.Exists(e => e.Kind == InputKind.GamepadRemoved));
            Assert.Contains(new InputEvent(InputKind.GamepadRemoved, Device: (uint)id), removed);
            Assert.Equal(0, host.Gamepads.Count);
        });
    }

    /// <summary>
    /// A button the game has no place for, such as MISC1, maps to None.
    /// </summary>
    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, GamepadButton.South)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, GamepadButton.East)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, GamepadButton.Start)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, GamepadButton.LeftShoulder)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, GamepadButton.DPadLeft)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_MISC1, GamepadButton.None)]
    public void Buttons_map_by_their_place_on_the_pad(SDL_GamepadButton sdl, GamepadButton expected) =>
        Assert.Equal(expected, SdlGamepads.MapButton(sdl));
}
