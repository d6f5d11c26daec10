using System.Numerics;

namespace Motra.Input;

public enum InputKind : byte
{
    PointerDown,
    PointerUp,
    PointerMove,

    /// <summary><see cref="InputEvent.Wheel"/> holds the vertical scroll amount (positive = away from the user).</summary>
    Wheel,

    KeyDown,
    KeyUp,

    /// <summary><see cref="InputEvent.Text"/> holds typed characters.</summary>
    Text,

    /// <summary>The window's close button or the OS asked the app to quit.</summary>
    Quit,

    FocusGained,
    FocusLost,

    /// <summary>The window was resized; <see cref="InputEvent.Position"/> holds the new size in pixels.</summary>
    Resized,

    /// <summary>The mouse left the window: nothing is under it until it moves in again.</summary>
    PointerLeft,

    /// <summary><see cref="InputEvent.Text"/> holds text pasted from the clipboard (Ctrl+V on a desktop).</summary>
    Paste,

    /// <summary>A gamepad button went down; <see cref="InputEvent.Pad"/> says which.</summary>
    GamepadDown,

    GamepadUp,

    /// <summary>A stick or trigger moved; <see cref="InputEvent.Axis"/> and <see cref="InputEvent.Value"/> (-1..1, right and up positive).</summary>
    GamepadAxis,

    /// <summary>A gamepad was plugged in (or was there at start); <see cref="InputEvent.Device"/> is its id.</summary>
    GamepadAdded,

    GamepadRemoved,
}

public enum Key : byte
{
    None,
    Escape,
    Back,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Tab,
    F12,
    Other,
    Up,
    Down,
    Space,
    // The digit row (and the keypad's digits).
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    // Either shift key; held with Tab it moves the focus backwards.
    Shift,
    F2,
}

public enum PointerButton : byte { Left, Right, Middle, Back, Forward }

/// <summary>One input event from the OS queue (or injected by a test), in arrival order.</summary>
public readonly record struct InputEvent(
    InputKind Kind,
    Vector2 Position = default,
    PointerButton Button = PointerButton.Left,
    Key Key = Key.None,
    float Wheel = 0,
    string? Text = null,
    GamepadButton Pad = GamepadButton.None,
    GamepadAxis Axis = GamepadAxis.None,
    float Value = 0,
    uint Device = 0)
{
    public static InputEvent Down(Vector2 p, PointerButton b = PointerButton.Left) => new(InputKind.PointerDown, p, b);
    public static InputEvent Up(Vector2 p, PointerButton b = PointerButton.Left) => new(InputKind.PointerUp, p, b);
    public static InputEvent Move(Vector2 p) => new(InputKind.PointerMove, p);
    public static InputEvent Scroll(Vector2 p, float amount) => new(InputKind.Wheel, p, Wheel: amount);
    public static InputEvent KeyPress(Key k) => new(InputKind.KeyDown, Key: k);
    public static InputEvent KeyRelease(Key k) => new(InputKind.KeyUp, Key: k);
    public static InputEvent PadDown(GamepadButton b, uint device = 0) => new(InputKind.GamepadDown, Pad: b, Device: device);
    public static InputEvent PadUp(GamepadButton b, uint device = 0) => new(InputKind.GamepadUp, Pad: b, Device: device);
    public static InputEvent PadAxis(GamepadAxis a, float value, uint device = 0) => new(InputKind.GamepadAxis, Axis: a, Value: value, Device: device);
    public static InputEvent Typed(string text) => new(InputKind.Text, Text: text);
    public static InputEvent Pasted(string text) => new(InputKind.Paste, Text: text);
}
