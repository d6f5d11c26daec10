/*
 * Plays from the home screen into a level with a gamepad alone, using a joystick that SDL
 * simulates. The test launches the app in a real window, attaches the pad and waits until the
 * runtime counts it. Each Tap then sets the button state and runs frames, so a press takes the
 * path a real one would. The presses build on each other, as the focus left by one is where the
 * next starts.
 */
using KalomaPomzy.UI;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using Motra.UI;
using PeloriSDK;
using SDL;
using static SDL.SDL3;

namespace KalomaPomzy.Window.Tests;

/// <summary>The game in a real window played with SDL's virtual joystick: the pad's buttons reach the screens.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class GamepadShellTests(WindowFixture fx) : ShellInWindow(fx, "kp-padwin-")
{
    [Fact]
    public void A_virtual_pad_moves_the_focus_on_the_home_screen_and_its_A_starts_the_level()
    {
        fx.Sdl.Run(() =>
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "dummy" });
            using var runtime = new Runtime(host.Audio);
            runtime.OnLaunch(App.Launch);
            host.Attach(runtime);
            // The focus steps below need the home screen's buttons, so it must be built first.
            RunUntil(host, runtime, () => App.I?.Current is HomeScreen { IsBuilt: true }, "the home screen");

            SDL_VirtualJoystickDesc desc = default;
            // SDL checks the description's version against the struct size it knows.
            desc.version = (uint)sizeof(SDL_VirtualJoystickDesc);
            desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
            desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
            desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
            SDL_JoystickID id = SDL_AttachVirtualJoystick(&desc);
            // The id only names the device; setting its buttons needs an opened handle.
            SDL_Joystick* joy = SDL_OpenJoystick(id);
            try
            {
                RunUntil(host, runtime, () => runtime.Input.GamepadCount == 1, "the pad");
                // SDL takes up a virtual button's state when it updates its joysticks. Frames must
                // therefore run between press and release, or the release would overwrite the
                // press unseen.
                void Tap(SDL_GamepadButton b)
                {
                    SDL_SetJoystickVirtualButton(joy, (int)b, true);
                    host.RunFrame(runtime);
                    host.RunFrame(runtime);
                    SDL_SetJoystickVirtualButton(joy, (int)b, false);
                    host.RunFrame(runtime);
                    host.RunFrame(runtime);
                }

                // The first press shows the focus on "PLAY", the next moves it down to the menu, up brings it back.
                Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN);
                Assert.Equal("Play", UiFocus.Current?.Name);
                Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN);
                Assert.Equal("SHOP", UiFocus.Current?.Name);
                Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP);
                Assert.Equal("Play", UiFocus.Current?.Name);
                Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
                // The level need not be up in the frame of the press, so this runs frames until it
                // is.
                RunUntil(host, runtime, () => App.I!.Current is GameScreen, "the level");
                Assert.Equal(1, ((GameScreen)App.I!.Current!).Level);
            }
            finally
            {
                // Runs after a failed check too, so the pad does not stay attached in SDL for the
                // tests that follow.
                SDL_CloseJoystick(joy);
                SDL_DetachVirtualJoystick(id);
                runtime.NotifyQuit();
            }
        });
    }
}
