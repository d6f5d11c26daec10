using System.Numerics;
using Motra.Input;
using Motra.Loop;
using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// Turns the frame's input events into interface notices: pointer down, up, click and drag to the components
/// of the element hit (or of the nearest ancestor that has handlers of that kind; all of them on that node hear), wheel steps and typing into the focused text field. A press that
/// moves further than <see cref="DragThreshold"/> becomes a drag and can no longer click.
/// </summary>
public sealed class PointerDispatcher
{
    readonly PointerEvent ev = new();
    bool pressed, dragging;
    Vector2 pressAt, lastAt;
    PointerButton pressButton;
    Drawable? pressHit;
    // The nearest node at or above the hit with a handler of each kind; every handler of that kind on it hears.
    Node? downTarget, upTarget, clickTarget, dragTarget;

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
        if (Focused != null && (from == null || !Focused.Node.IsSelfOrAncestorOf(from))) Focused.DeactivateInput();

        Send<IPointerDown>(downTarget, at, Vector2.Zero, static (h, e) => h.OnPointerDown(e));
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
            Send<IPointerUp>(upTarget, at, delta, static (h, e) => h.OnPointerUp(e));
            upTarget = null;
            // The drag starts where the press began, so nothing of the threshold is lost.
            Send<IDrag>(dragTarget, pressAt, Vector2.Zero, static (h, e) => h.OnBeginDrag(e));
            Send<IDrag>(dragTarget, at, at - pressAt, static (h, e) => h.OnDrag(e));
            return;
        }
        if (dragging) Send<IDrag>(dragTarget, at, delta, static (h, e) => h.OnDrag(e));
    }

    void Up(Vector2 at)
    {
        if (at != lastAt) Move(at);
        pressed = false;
        Send<IPointerUp>(upTarget, at, Vector2.Zero, static (h, e) => h.OnPointerUp(e));
        if (!dragging && clickTarget != null && Find<IPointerClick>(UiHitTest.At(at)?.Node) == clickTarget)
            Send<IPointerClick>(clickTarget, at, Vector2.Zero, static (h, e) => h.OnPointerClick(e));
        if (dragging) Send<IDrag>(dragTarget, at, Vector2.Zero, static (h, e) => h.OnEndDrag(e));
        Clear();
    }

    void Cancel(Vector2 at)
    {
        pressed = false;
        cancelling = true;
        try
        {
            Send<IPointerUp>(upTarget, at, Vector2.Zero, static (h, e) => h.OnPointerUp(e));
            if (dragging) Send<IDrag>(dragTarget, at, Vector2.Zero, static (h, e) => h.OnEndDrag(e));
        }
        finally { cancelling = false; }
        Clear();
    }

    bool cancelling;
    int hoverFrame = -1;
    Drawable? hovered;

    /// <summary>
    /// The element under the mouse (the one a press there would land on), or none when no pointer is over the
    /// window. Hit-tested at most once per frame, when first asked, so a still mouse over moving elements follows them.
    /// </summary>
    public Drawable? Hovered
    {
        get
        {
            Runtime rt = Runtime.Current;
            if (hoverFrame != rt.FrameCount)
            {
                hoverFrame = rt.FrameCount;
                hovered = rt.Input.PointerInside ? UiHitTest.At(rt.Input.PointerPosition) : null;
            }
            return hovered is { IsActiveAndEnabled: true } ? hovered : null;
        }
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
        Node? target = Find<IWheel>(UiHitTest.At(at)?.Node);
        wheelSteps = steps;
        Send<IWheel>(target, at, Vector2.Zero, static (h, e) => h.OnWheel(e, e.WheelSteps));
    }

    float wheelSteps;

    /// <summary>
    /// Gives the notice to every live handler of type <typeparamref name="T"/> on <paramref name="node"/>, in
    /// component order. A failing handler is reported and the others still hear; the press goes on.
    /// </summary>
    void Send<T>(Node? node, Vector2 at, Vector2 delta, Action<T, PointerEvent> call) where T : class
    {
        if (node == null || !node.ActiveInHierarchy) return;
        PointerEvent e = Fill(at, delta, node);
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { Runtime.Current.Report(c, "pointer", ex); }
        }
    }

    PointerEvent Fill(Vector2 at, Vector2 delta, Node receiver)
    {
        ev.Screen = at;
        ev.PressScreen = pressAt;
        ev.Delta = delta;
        ev.Button = pressButton;
        ev.Hit = pressHit;
        ev.Dragging = dragging;
        ev.Cancelled = cancelling;
        ev.WheelSteps = wheelSteps;
        UiRect? r = UiRect.Find(receiver);
        ev.Local = r != null && r.ScreenToLocal(at, out Vector2 local) ? local : default;
        return ev;
    }

    /// <summary>The nearest node at or above <paramref name="from"/> with a live component of type <typeparamref name="T"/>.</summary>
    internal static Node? Find<T>(Node? from) where T : class
    {
        for (Node? n = from; n != null; n = n.Parent)
        {
            var list = n.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled) return n;
        }
        return null;
    }
}
