using System.Numerics;
using Motra.Input;
using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// Turns the frame's input events into interface notices: pointer down, up, click and drag to the components
/// of the element hit (and its ancestors), wheel steps, typing into the focused text field, and the back key
/// as a "went down this frame" flag. A press that moves further than <see cref="DragThreshold"/> becomes a
/// drag and can no longer click.
/// </summary>
public static class UiInput
{
    static readonly PointerEvent ev = new();
    static bool pressed, dragging;
    static Vector2 pressAt, lastAt;
    static PointerButton pressButton;
    static Drawable? pressHit;
    static Component? downTarget, upTarget, clickTarget, dragTarget;

    /// <summary>Screen pixels a press may wander before it counts as a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>The back key (Escape, or the mouse's back button) went down in the frame being processed.</summary>
    public static bool BackWentDown { get; private set; }

    /// <summary>The text field typing goes to, if any.</summary>
    public static TextField? Focused { get; internal set; }

    public static bool IsPressed => pressed;
    public static bool IsDragging => dragging;

    /// <summary>Handles one frame's events in their order; call once per frame before the updates.</summary>
    public static void Process(ReadOnlySpan<InputEvent> events)
    {
        BackWentDown = false;
        if (Focused != null && !Focused.IsActiveAndEnabled) Focused = null;
        foreach (ref readonly InputEvent e in events) Handle(e);
    }

    static void Handle(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.PointerDown:
                if (e.Button == PointerButton.Back) BackWentDown = true;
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
                if (e.Key is Key.Escape or Key.Back) BackWentDown = true;
                else Focused?.Key(e.Key);
                break;
            case InputKind.Text:
                if (e.Text != null) Focused?.Type(e.Text);
                break;
            case InputKind.FocusLost:
                if (pressed) Cancel(lastAt);
                break;
            case InputKind.Resized:
                UiScreen.SetSize((int)e.Position.X, (int)e.Position.Y);
                break;
        }
    }

    static void Down(Vector2 at, PointerButton button)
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

    static void Move(Vector2 at)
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

    static void Up(Vector2 at)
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

    static void Cancel(Vector2 at)
    {
        pressed = false;
        if (upTarget is IPointerUp u && Live(upTarget)) u.OnPointerUp(Fill(at, Vector2.Zero, upTarget));
        if (dragging && dragTarget is IDrag d && Live(dragTarget)) d.OnEndDrag(Fill(at, Vector2.Zero, dragTarget));
        Clear();
    }

    static void Clear()
    {
        dragging = false;
        pressHit = null;
        downTarget = upTarget = clickTarget = dragTarget = null;
    }

    static void Wheel(Vector2 at, float steps)
    {
        if (steps == 0) return;
        Component? target = Find<IWheel>(UiHitTest.At(at)?.Node);
        if (target is IWheel w) w.OnWheel(Fill(at, Vector2.Zero, target), steps);
    }

    static PointerEvent Fill(Vector2 at, Vector2 delta, Component receiver)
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

    static bool Live(Component c) => c.IsActiveAndEnabled;

    /// <summary>The first enabled component of type <typeparamref name="T"/> at or above <paramref name="from"/>.</summary>
    internal static Component? Find<T>(Node? from) where T : class
    {
        for (Node? n = from; n != null; n = n.Parent)
        {
            var list = n.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled) return list[i];
        }
        return null;
    }

    static bool IsUnder(Node node, Node ancestor)
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    public static void ResetForTests()
    {
        pressed = false;
        Clear();
        BackWentDown = false;
        Focused = null;
        DragThreshold = 10f;
    }
}
