namespace Motra.Input;

/// <summary>
/// Gamepad buttons by their place on the pad (the bottom face button is <see cref="South"/>, "A" on most pads),
/// whatever the maker prints on them.
/// </summary>
public enum GamepadButton : byte
{
    None,
    South,
    East,
    West,
    North,
    Back,
    Guide,
    Start,
    LeftStick,
    RightStick,
    LeftShoulder,
    RightShoulder,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}
