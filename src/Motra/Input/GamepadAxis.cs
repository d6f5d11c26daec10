namespace Motra.Input;

/// <summary>Sticks and triggers of a gamepad; values run -1..1 (triggers 0..1), right and up positive.</summary>
public enum GamepadAxis : byte
{
    None,
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
