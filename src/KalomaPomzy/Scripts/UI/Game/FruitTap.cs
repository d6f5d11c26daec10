using KalomaPomzy.Core;
using Motra.Input;
using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// Turns a press on a fruit view into a tap of its cell. It acts on the release of a press that never became a
/// drag, so swiping the field never taps, and a tap is not lost when the fruit slid from under the finger
/// between press and release (a column closing up, the drop-in).
/// </summary>
public sealed class FruitTap : Component, IPointerUp
{
    public GameScreen? game;
    public Cell? cell;

    public void OnPointerUp(PointerEvent e)
    {
        if (e.Dragging || e.Cancelled || e.Button != PointerButton.Left) return;
        if (game != null && cell != null) game.TapCell(cell);
    }
}

/// <summary>
/// A press on the field between fruit, or on a fruit that had narrowed to nothing while turning over when the
/// finger came down: the tap goes to the fruit whose place on the board is under the finger.
/// </summary>
public sealed class FieldTap : Component, IPointerUp
{
    public GameScreen? game;

    public void OnPointerUp(PointerEvent e)
    {
        if (e.Dragging || e.Cancelled || e.Button != PointerButton.Left) return;
        game?.TapAt(e.Screen);
    }
}
