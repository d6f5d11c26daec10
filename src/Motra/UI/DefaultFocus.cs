using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// Marks the element the focus starts on when it has none (a screen's main button, a dialog's safest one).
/// Among several reachable ones the last drawn wins, so a dialog's marker beats the screen's under it.
/// </summary>
public sealed class DefaultFocus : Component
{
    protected override void OnAwake() => UiRect.Of(Node);
}
