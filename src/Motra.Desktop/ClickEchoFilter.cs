using System.Numerics;
using Motra.Input;

namespace Motra.Desktop;

/// <summary>
/// Drops a press and release that repeat, in the same frame, the click just before them: same button, same
/// spot, nothing in between. SDL's XInput2 path on X11 can hand one physical click over twice, and the second
/// would press whatever the first one opened under the mouse. Nobody clicks twice within one frame without the
/// mouse moving a fraction of a pixel, so only the echo goes.
/// </summary>
public sealed class ClickEchoFilter
{
    enum State { Idle, Pressed, Clicked, DroppingUp }

    State state;
    PointerButton button;
    Vector2 at;

    /// <summary>Forgets the last click; called at the start of every frame's events.</summary>
    public void NewFrame() => state = State.Idle;

    /// <summary>False for an event that only echoes the click before it.</summary>
    public bool Keep(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.PointerDown:
                if (state == State.Clicked && e.Button == button && e.Position == at)
                {
                    state = State.DroppingUp;
                    return false;
                }
                (state, button, at) = (State.Pressed, e.Button, e.Position);
                return true;
            case InputKind.PointerUp:
                if (state == State.DroppingUp && e.Button == button && e.Position == at)
                {
                    state = State.Idle;
                    return false;
                }
                state = state == State.Pressed && e.Button == button && e.Position == at ? State.Clicked : State.Idle;
                return true;
            case InputKind.PointerMove when e.Position == at:
                return true; // a motion report that goes nowhere
            default:
                state = State.Idle;
                return true;
        }
    }
}
