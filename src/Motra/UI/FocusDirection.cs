namespace Motra.UI;

/// <summary>Where an arrow key, the d-pad or the left stick moves the focus.</summary>
public enum FocusDirection : byte
{
    Up,
    Down,
    Left,
    Right,
}
