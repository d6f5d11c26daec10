using System.Numerics;
using Motra.Input;

namespace Motra.Loop;

/// <summary>Takes the OS's input events (or a test's) as they arrive.</summary>
public interface IInputHandler
{
    /// <summary>One event of this frame, in arrival order.</summary>
    void OnInput(in InputEvent e);

    /// <summary>Once a frame, after this frame's events (for what a held key or stick does over time).</summary>
    void OnInputDone() { }
}

/// <summary>
/// Input events queued by the host between frames. At the start of each frame they are handed, in order, to the
/// registered handlers (the interface layer's pointer dispatch), and the key state of the frame is kept for
/// code that asks "did the back key go down this frame?" (<see cref="BackWentDown"/>).
/// </summary>
public sealed class InputQueue
{
    readonly Runtime runtime;
    readonly object gate = new();
    List<InputEvent> incoming = new();
    List<InputEvent> frame = new();
    readonly List<IInputHandler> handlers = new();
    readonly bool[] held = new bool[256];
    readonly bool[] down = new bool[256];
    readonly bool[] up = new bool[256];
    bool backWentDown, backTaken;
    readonly bool[] padHeld = new bool[32];
    readonly bool[] padDown = new bool[32];
    readonly float[] axes = new float[8];
    readonly HashSet<uint> pads = new();

    /// <summary>Stick values below this count as resting (worn sticks never quite centre).</summary>
    public const float StickDeadZone = 0.25f;

    internal InputQueue(Runtime runtime) => this.runtime = runtime;

    /// <summary>Queues an event for the next frame; safe from any thread.</summary>
    public void Enqueue(in InputEvent e)
    {
        lock (gate) incoming.Add(e);
        runtime.Wake();
    }

    public void AddHandler(IInputHandler handler)
    {
        if (!handlers.Contains(handler)) handlers.Add(handler);
    }

    public void RemoveHandler(IInputHandler handler) => handlers.Remove(handler);

    /// <summary>This frame's events, in order.</summary>
    public IReadOnlyList<InputEvent> Events => frame;

    /// <summary>Where the pointer was last seen, in screen pixels (lower-left origin).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>A pointer has been seen over the window and has not left it since (what hover asks about).</summary>
    public bool PointerInside { get; private set; }

    public bool IsHeld(Key key) => held[(int)key];

    /// <summary>A key or pad button is held or a stick leans: what it does over time (a repeat, a scroll) needs frames.</summary>
    public bool AnythingHeld
    {
        get
        {
            if (Array.IndexOf(held, true) >= 0 || Array.IndexOf(padHeld, true) >= 0) return true;
            foreach (float a in axes) if (MathF.Abs(a) >= StickDeadZone) return true;
            return false;
        }
    }
    public bool WentDown(Key key) => down[(int)key];
    public bool WentUp(Key key) => up[(int)key];

    /// <summary>
    /// The back action went down in this frame: Escape or the Back key pressed (a key held down counts once,
    /// when it first went down, not for the OS's repeats), or the mouse's back button pressed.
    /// </summary>
    public bool BackWentDown => backWentDown && !backTaken;

    /// <summary>The same as <see cref="BackWentDown"/>.</summary>
    public bool BackPressed => BackWentDown;

    /// <summary>
    /// Takes this frame's back key for the one that answers it (a sheet over the game closing): true when it went
    /// down and was not taken yet. After that <see cref="BackWentDown"/> is false until the next frame, so the back
    /// key goes no further.
    /// </summary>
    public bool TakeBack()
    {
        if (!BackWentDown) return false;
        backTaken = true;
        return true;
    }

    public bool PadIsHeld(GamepadButton b) => padHeld[(int)b];
    public bool PadWentDown(GamepadButton b) => padDown[(int)b];

    /// <summary>The stick or trigger's value, 0 inside the dead zone.</summary>
    public float Axis(GamepadAxis a) => MathF.Abs(axes[(int)a]) < StickDeadZone ? 0 : axes[(int)a];

    /// <summary>Gamepads plugged in now.</summary>
    public int GamepadCount => pads.Count;

    /// <summary>What the player used last: the mouse (or a finger), the keyboard or a gamepad.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The host's rumble, when it has one (set by the host).</summary>
    public IRumble? RumbleOutput { get; set; }

    /// <summary>Rumble is wanted at all (the game's setting).</summary>
    public bool RumbleEnabled { get; set; } = true;

    /// <summary>A short shake of the gamepad last used; nothing without one, with rumble off, or when the last input was not a pad.</summary>
    public void Rumble(float low, float high, float seconds)
    {
        if (!RumbleEnabled || LastDevice != InputDevice.Gamepad || pads.Count == 0) return;
        try { RumbleOutput?.Rumble(Math.Clamp(low, 0, 1), Math.Clamp(high, 0, 1), Math.Max(0, seconds)); }
        catch (Exception ex) { runtime.Report(this, "rumble", ex); }
    }

    internal void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(padDown);
        backWentDown = false;
        backTaken = false;
        lock (gate)
        {
            (incoming, frame) = (frame, incoming);
            incoming.Clear();
        }
        for (int i = 0; i < frame.Count; i++)
        {
            InputEvent e = frame[i];
            switch (e.Kind)
            {
                case InputKind.KeyDown:
                    LastDevice = InputDevice.Keyboard;
                    if (!held[(int)e.Key])
                    {
                        down[(int)e.Key] = true;
                        if (e.Key is Key.Escape or Key.Back) backWentDown = true;
                    }
                    held[(int)e.Key] = true;
                    break;
                case InputKind.KeyUp:
                    held[(int)e.Key] = false;
                    up[(int)e.Key] = true;
                    break;
                case InputKind.PointerDown:
                    PointerPosition = e.Position;
                    PointerInside = true;
                    LastDevice = InputDevice.Pointer;
                    if (e.Button == PointerButton.Back) backWentDown = true;
                    break;
                case InputKind.PointerMove:
                case InputKind.Wheel:
                    // A mouse resting where it was (an OS echo) is not a player reaching for it.
                    if (e.Position != PointerPosition || !PointerInside) LastDevice = InputDevice.Pointer;
                    PointerPosition = e.Position;
                    PointerInside = true;
                    break;
                case InputKind.PointerUp:
                    PointerPosition = e.Position;
                    PointerInside = true;
                    break;
                case InputKind.GamepadDown:
                    LastDevice = InputDevice.Gamepad;
                    if (!padHeld[(int)e.Pad])
                    {
                        padDown[(int)e.Pad] = true;
                        // B (the east button) is back, as Escape is.
                        if (e.Pad == GamepadButton.East) backWentDown = true;
                    }
                    padHeld[(int)e.Pad] = true;
                    break;
                case InputKind.GamepadUp:
                    padHeld[(int)e.Pad] = false;
                    break;
                case InputKind.GamepadAxis:
                    if (MathF.Abs(e.Value) >= StickDeadZone) LastDevice = InputDevice.Gamepad;
                    axes[(int)e.Axis] = Math.Clamp(e.Value, -1, 1);
                    break;
                case InputKind.GamepadAdded:
                    pads.Add(e.Device);
                    break;
                case InputKind.GamepadRemoved:
                    pads.Remove(e.Device);
                    // A pad pulled out mid-press lets go of everything it held.
                    if (pads.Count == 0)
                    {
                        Array.Clear(padHeld);
                        Array.Clear(axes);
                    }
                    break;
                case InputKind.PointerLeft:
                    PointerInside = false;
                    break;
                case InputKind.Quit:
                    runtime.RequestQuit();
                    break;
                case InputKind.FocusGained:
                    runtime.NotifyFocus(true);
                    break;
                case InputKind.FocusLost:
                    runtime.NotifyFocus(false);
                    break;
                case InputKind.Resized:
                    runtime.SetScreenSize((int)e.Position.X, (int)e.Position.Y);
                    break;
            }
            for (int h = 0; h < handlers.Count; h++)
            {
                try { handlers[h].OnInput(in e); }
                catch (Exception ex) { runtime.Report(handlers[h], "input", ex); }
            }
        }
        for (int h = 0; h < handlers.Count; h++)
        {
            try { handlers[h].OnInputDone(); }
            catch (Exception ex) { runtime.Report(handlers[h], "input", ex); }
        }
    }
}
