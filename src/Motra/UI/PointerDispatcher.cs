using System.Numerics;
using Motra.Input;
using Motra.Loop;
using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// Turns the frame's input events into interface notices: pointer down, up, click and drag to the components
/// of the element hit (and its ancestors), wheel steps and typing into the focused text field. A press that
/// moves further than <see cref="DragThreshold"/> becomes a drag and can no longer click.
/// </summary>
public sealed class PointerDispatcher
{
    readonly PointerEvent ev = new();
    bool pressed, dragging;
    Vector2 pressAt, lastAt;
    PointerButton pressButton;
    Drawable? pressHit;
    Component? downTarget, upTarget, clickTarget, dragTarget;

    /// <summary>Screen pixels a press may wander before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The text field typing goes to, if any.</summary>
    public TextField? Focused { get; internal set; }

    /// <summary>The element the current press landed on, if any.</summary>
    public Drawable? PressHit => pressHit;

    public bool IsPressed => pressed;

    /// <summary>The frame in which the mouse's back button last went down.</summary>
    public int BackButtonFrame { get; private set; } = -1;

    public bool IsDragging => dragging;

    /// <summary>Handles one input event of the frame (the runtime's input phase calls this in arrival order).</summary>
    public void Handle(in InputEvent e)
    {
        if (Focused != null && !Focused.IsActiveAndEnabled) Focused = null;
        switch (e.Kind)
        {
            case InputKind.PointerDown:
                if (e.Button == PointerButton.Back) BackButtonFrame = Runtime.Current.FrameCount;
                else if (e.Button == PointerButton.Left && !pressed) Down(e.Position, e.Button);
                break;
            case InputKind.PointerMove:
                if (pressed) Move(e.Position);
                break;
            case InputKind.PointerUp:
                if (pressed && e.Button == pressButton) Up(e.Position);
                break;
            case InputKind.Wheel:
                Wheel(e.Position, e.Wheel);
                break;
            case InputKind.KeyDown:
                if (e.Key is not (Key.Escape or Key.Back)) Focused?.Key(e.Key);
                break;
            case InputKind.Text:
                if (e.Text != null) Focused?.Type(e.Text);
                break;
            case InputKind.FocusLost:
                if (pressed) Cancel(lastAt);
                break;
        }
    }

    void Down(Vector2 at, PointerButton button)
    {
        pressed = true;
        dragging = false;
        pressAt = lastAt = at;
        pressButton = button;
        pressHit = UiHitTest.At(at);
        Node? from = pressHit?.Node;
        downTarget = Find<IPointerDown>(from);
        upTarget = Find<IPointerUp>(from);
        clickTarget = Find<IPointerClick>(from);
        dragTarget = Find<IDrag>(from);

        // Pressing anywhere but the focused field ends its typing.
        if (Focused != null && (from == null || !IsUnder(from, Focused.Node))) Focused.DeactivateInput();

        if (downTarget is IPointerDown d && Live(downTarget)) d.OnPointerDown(Fill(at, Vector2.Zero, downTarget));
    }

    void Move(Vector2 at)
    {
        Vector2 delta = at - lastAt;
        if (delta == Vector2.Zero) return;
        lastAt = at;
        if (!dragging && Vector2.Distance(at, pressAt) > DragThreshold)
        {
            dragging = true;
            // The press is over for the element under it: it gets its release now and never a click.
            clickTarget = null;
            if (upTarget is IPointerUp u && Live(upTarget)) u.OnPointerUp(Fill(at, delta, upTarget));
            upTarget = null;
            if (dragTarget is IDrag b && Live(dragTarget))
            {
                // The drag starts where the press began, so nothing of the threshold is lost.
                b.OnBeginDrag(Fill(pressAt, Vector2.Zero, dragTarget));
                b.OnDrag(Fill(at, at - pressAt, dragTarget));
            }
            return;
        }
        if (dragging && dragTarget is IDrag g && Live(dragTarget)) g.OnDrag(Fill(at, delta, dragTarget));
    }

    void Up(Vector2 at)
    {
        if (at != lastAt) Move(at);
        pressed = false;
        if (upTarget is IPointerUp u && Live(upTarget)) u.OnPointerUp(Fill(at, Vector2.Zero, upTarget));
        if (!dragging && clickTarget is IPointerClick c && Live(clickTarget) &&
            Find<IPointerClick>(UiHitTest.At(at)?.Node) == clickTarget)
            c.OnPointerClick(Fill(at, Vector2.Zero, clickTarget));
        if (dragging && dragTarget is IDrag d && Live(dragTarget)) d.OnEndDrag(Fill(at, Vector2.Zero, dragTarget));
        Clear();
    }

    void Cancel(Vector2 at)
    {
        pressed = false;
        if (upTarget is IPointerUp u && Live(upTarget)) u.OnPointerUp(Fill(at, Vector2.Zero, upTarget));
        if (dragging && dragTarget is IDrag d && Live(dragTarget)) d.OnEndDrag(Fill(at, Vector2.Zero, dragTarget));
        Clear();
    }

    void Clear()
    {
        dragging = false;
        pressHit = null;
        downTarget = upTarget = clickTarget = dragTarget = null;
    }

    void Wheel(Vector2 at, float steps)
    {
        if (steps == 0) return;
        Component? target = Find<IWheel>(UiHitTest.At(at)?.Node);
        if (target is IWheel w) w.OnWheel(Fill(at, Vector2.Zero, target), steps);
    }

    PointerEvent Fill(Vector2 at, Vector2 delta, Component receiver)
    {
        ev.Screen = at;
        ev.PressScreen = pressAt;
        ev.Delta = delta;
        ev.Button = pressButton;
        ev.Hit = pressHit;
        ev.Dragging = dragging;
        UiRect? r = UiRect.Find(receiver.Node);
        ev.Local = r != null && r.ScreenToLocal(at, out Vector2 local) ? local : default;
        return ev;
    }

    bool Live(Component c) => c.IsActiveAndEnabled;

    /// <summary>The first enabled component of type <typeparamref name="T"/> at or above <paramref name="from"/>.</summary>
    internal Component? Find<T>(Node? from) where T : class
    {
        for (Node? n = from; n != null; n = n.Parent)
        {
            var list = n.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled) return list[i];
        }
        return null;
    }

    bool IsUnder(Node node, Node ancestor)
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

}
