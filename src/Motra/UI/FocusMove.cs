using Motra.Input;

namespace Motra.UI;

/// <summary>One step of the focus asked for by <paramref name="Device"/> (the keyboard's arrows or a gamepad).</summary>
public readonly record struct FocusMove(FocusDirection Direction, InputDevice Device);
