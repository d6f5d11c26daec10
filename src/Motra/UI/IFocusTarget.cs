using Motra.Input;

namespace Motra.UI;

/// <summary>
/// An element the focus can rest on besides buttons and text fields (a board whose columns are chosen inside it).
/// It is found by its place on screen like a button, and a tap on its place must land on it or below it.
/// </summary>
public interface IFocusTarget
{
    bool CanFocus { get; }

    /// <summary>The target marks itself while focused; no ring is drawn around it.</summary>
    bool DrawsOwnFocus { get; }

    /// <summary>A move while it has the focus: true when used inside (another column), false to let the focus go on.</summary>
    bool Navigate(FocusMove move);

    /// <summary>Enter, Space or the pad's south button on it.</summary>
    void Press(in InputEvent e);
}
