using System.Numerics;
using System.Reflection;
using Motra.Graphics;
using Motra.Input;
using Motra.Loop;
using Motra.Platform;
using Motra.Render;

namespace Motra.Headless;

/// <summary>
/// Runs the engine without a window: a fake clock the test steps frame by frame, injected input, a recorded draw
/// list and headless audio. Making one gives its scope a fresh runtime and clock; disposing it restores the real
/// clock. Hosts made in scopes of their own (one per test) run side by side.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int screenWidth = 1080, int screenHeight = 1920, float frameSeconds = 1f / 60f)
    {
        Clock = new FakeClock();
        Platform.Clock.Source = Clock;
        Runtime = new Runtime();
        Audio = new HeadlessAudioOutput(() => Runtime.Realtime);
        Runtime.Audio = Audio;
        Runtime.CollectErrors = true;
        Runtime.Input.RumbleOutput = Rumble;
        Runtime.SetScreenSize(screenWidth, screenHeight);
        FrameSeconds = frameSeconds;
        Resources.Resource.ResetForTests();
    }

    public Runtime Runtime { get; }
    public FakeClock Clock { get; }
    public HeadlessAudioOutput Audio { get; }

    /// <summary>The rumbles the game asked the gamepad for.</summary>
    public HeadlessRumble Rumble { get; } = new();

    /// <summary>Real seconds of one <see cref="Step()"/>.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Rethrow, after the frame, anything a hook, routine or callback threw during it (on by default).</summary>
    public bool ThrowOnErrors { get; set; } = true;

    /// <summary>What the last frame drew.</summary>
    public DrawList Draw => Runtime.Draw;

    public int FrameCount => Runtime.FrameCount;

    public void SetScreen(int width, int height) => Runtime.SetScreenSize(width, height);

    public RectF SafeArea
    {
        get => Runtime.SafeArea;
        set => Runtime.SafeArea = value;
    }

    /// <summary>Runs the launch hooks (the first frame does it anyway).</summary>
    public void Launch(params Assembly[] assemblies) => Runtime.Launch(assemblies);

    /// <summary>Runs one frame of <see cref="FrameSeconds"/>.</summary>
    public void Step() => StepFrame(FrameSeconds);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) StepFrame(FrameSeconds);
    }

    /// <summary>Runs frames of <see cref="FrameSeconds"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs one frame of any length.</summary>
    public void StepFrame(float realSeconds)
    {
        Clock.Advance(realSeconds);
        Runtime.Frame(realSeconds);
        if (!ThrowOnErrors) return;
        Exception[] errors = Runtime.TakeErrors();
        if (errors.Length == 1) throw new InvalidOperationException("a frame failed: " + errors[0].Message, errors[0]);
        if (errors.Length > 1) throw new AggregateException("a frame failed", errors);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (checked before each frame); false when the limit passed first.</summary>
    public bool RunUntil(Func<bool> condition, float limitSeconds = 10f)
    {
        double end = Runtime.Realtime + limitSeconds;
        while (!condition())
        {
            if (Runtime.Realtime >= end - 1e-6) return false;
            Step();
        }
        return true;
    }

    // ---- input ----

    public void Send(in InputEvent e) => Runtime.Input.Enqueue(e);

    /// <summary>Queues a press and a release at <paramref name="position"/> (screen pixels, lower-left origin) for the next frame.</summary>
    public void Tap(Vector2 position)
    {
        Send(InputEvent.Down(position));
        Send(InputEvent.Up(position));
    }

    /// <summary>
    /// A finger drag, as a player swipes: a press at <paramref name="from"/>, then one move per frame over
    /// <paramref name="frames"/> frames to <paramref name="to"/>, then the release; runs those frames. Past the drag
    /// threshold it never clicks what it began on.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        Send(InputEvent.Down(from));
        Step();
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            Send(InputEvent.Move(Vector2.Lerp(from, to, i / (float)frames)));
            Step();
        }
        Send(InputEvent.Up(to));
        Step();
    }

    /// <summary>Queues a key going down and up again for the next frame.</summary>
    public void PressKey(Key key)
    {
        Send(InputEvent.KeyPress(key));
        Send(new InputEvent(InputKind.KeyUp, Key: key));
    }

    /// <summary>Queues a key held with <paramref name="modifier"/> (Shift+Tab) for the next frame.</summary>
    public void PressKey(Key modifier, Key key)
    {
        Send(InputEvent.KeyPress(modifier));
        PressKey(key);
        Send(InputEvent.KeyRelease(modifier));
    }

    /// <summary>Queues a gamepad being plugged in for the next frame (the desktop host reports pads there at start too).</summary>
    public void ConnectGamepad(uint device = 1) => Send(new InputEvent(InputKind.GamepadAdded, Device: device));

    public void DisconnectGamepad(uint device = 1) => Send(new InputEvent(InputKind.GamepadRemoved, Device: device));

    /// <summary>Queues a gamepad button going down and up again for the next frame.</summary>
    public void PressButton(GamepadButton button, uint device = 1)
    {
        Send(InputEvent.PadDown(button, device));
        Send(InputEvent.PadUp(button, device));
    }

    /// <summary>Queues a stick or trigger moving to <paramref name="value"/> for the next frame (it stays there).</summary>
    public void SetAxis(GamepadAxis axis, float value, uint device = 1) => Send(InputEvent.PadAxis(axis, value, device));

    public void Dispose()
    {
        Runtime.Dispose();
        if (Platform.Clock.Source == Clock) Platform.Clock.Source = Platform.Clock.System;
        Resources.Resource.ResetForTests();
    }
}
