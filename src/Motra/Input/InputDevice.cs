namespace Motra.Input;

/// <summary>What the player last used: the interface shows a focus ring for keys and pads, hints for typing.</summary>
public enum InputDevice : byte
{
    None,
    Pointer,
    Keyboard,
    Gamepad,
}
