using System.Numerics;
using Motra.Graphics;
using Motra.Input;
using Motra.Loop;
using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// The keyboard and gamepad focus of one interface. The focus rests on an element a tap could reach now: an
/// interactable button, text field or <see cref="IFocusTarget"/> whose centre, tapped, lands on it (so nothing
/// under a dialog's dim, nothing switched off, nothing off screen). Arrows, the d-pad and the left stick move it
/// by places on screen, Tab and Shift+Tab in reading order; Enter, Space and the pad's south button press it.
/// A key never reaches it while a text field takes the typing, except Tab, Up and Down, which leave the field.
/// <see cref="Visible"/> goes on with the first key or pad input and off when the mouse moves.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>A held direction repeats after this long, then every <see cref="RepeatEvery"/> seconds.</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatEvery = 0.12f;

    /// <summary>How far the left stick must lean to move the focus.</summary>
    public const float StickThreshold = 0.5f;

    const int HistoryLength = 16;

    readonly Runtime runtime;
    readonly List<Node> found = new();
    readonly List<Node> order = new();
    readonly List<Canvas> canvases = new();
    readonly List<Node> history = new();
    Node? current;
    bool visible;

    // A direction held on the d-pad or the stick, for repeats.
    FocusDirection? held;
    double nextRepeat;
    float stickX, stickY;
    FocusDirection? stickLean;

    internal FocusNavigator(Runtime runtime) => this.runtime = runtime;

    /// <summary>The focused element, when it is still there and reachable (as of the last <see cref="Refresh"/>).</summary>
    public Node? Current => current is { IsDestroying: false, IsDestroyed: false, ActiveInHierarchy: true } ? current : null;

    /// <summary>The focus is shown: keys or a pad were used since the mouse last moved.</summary>
    public bool Visible => visible && Current != null;

    /// <summary>Keys or a pad were used since the mouse last moved (the focus may be between elements just now).</summary>
    public bool Wanted => visible;

    /// <summary>Space presses like Enter (off where Space has a meaning of its own, as pause in a level).</summary>
    public bool SpacePresses { get; set; } = true;

    /// <summary>Frame in which the focus last moved to another element.</summary>
    public int MovedFrame { get; private set; } = -1;

    /// <summary>Puts the focus on <paramref name="node"/> (a button, field or focus target) and shows it.</summary>
    public void Set(Node node)
    {
        visible = true;
        MoveTo(node);
    }

    /// <summary>Hides the focus until the next key or pad input.</summary>
    public void Hide() => visible = false;

    /// <summary>
    /// Keeps the focus on something reachable: the element it was on, else the last one before it that is reachable
    /// again (back from a closed dialog), else the default of what is on top.
    /// </summary>
    public void Refresh()
    {
        // A field that took the typing (a panel opening on its field) has the focus too.
        if (UiInput.Focused is { IsActiveAndEnabled: true } typing && typing.Node != current && Reachable(typing.Node)) MoveTo(typing.Node);
        if (current != null && Reachable(current)) return;
        if (current is { IsDestroyed: false, IsDestroying: false }) Remember(current);
        current = null;
        for (int i = history.Count - 1; i >= 0; i--)
        {
            Node n = history[i];
            if (n.IsDestroyed || n.IsDestroying)
            {
                history.RemoveAt(i);
                continue;
            }
            // One only covered for now (under a dialog on a dialog) stays for later.
            if (!Reachable(n)) continue;
            history.RemoveAt(i);
            current = n;
            MovedFrame = runtime.FrameCount;
            return;
        }
        current = Default();
        if (current != null) MovedFrame = runtime.FrameCount;
    }

    /// <summary>Moves the focus one step as an arrow key would; false when nothing lies that way.</summary>
    public bool Move(FocusDirection dir, InputDevice device = InputDevice.Keyboard)
    {
        if (!Show()) return false;
        if (current!.Get<IFocusTarget>() is { } t && t.Navigate(new FocusMove(dir, device))) return true;
        Collect();
        RectF from = Bounds(current);
        Vector2 c = from.Center;
        Vector2 d = dir switch
        {
            FocusDirection.Up => Vector2.UnitY,
            FocusDirection.Down => -Vector2.UnitY,
            FocusDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        Node? best = null;
        float bestScore = float.MaxValue;
        foreach (Node n in order)
        {
            if (n == current) continue;
            RectF b = Bounds(n);
            float along = Vector2.Dot(b.Center - c, d);
            if (along <= 1f) continue;
            // How far apart the two are across the move: 0 when they overlap (a button straight below).
            float gap = d.X != 0 ? Gap(from.yMin, from.yMax, b.yMin, b.yMax) : Gap(from.xMin, from.xMax, b.xMin, b.xMax);
            float across = d.X != 0 ? MathF.Abs(b.Center.Y - c.Y) : MathF.Abs(b.Center.X - c.X);
            float score = along + 3 * gap + 0.1f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = n;
            }
        }
        if (best == null) return false;
        MoveTo(best);
        return true;
    }

    /// <summary>Tab (or Shift+Tab with <paramref name="back"/>): the next element in reading order, round the end.</summary>
    public bool Next(bool back = false)
    {
        if (!Show()) return false;
        Collect();
        if (order.Count == 0) return false;
        ReadingOrder(order);
        int i = order.IndexOf(current!);
        int next = i < 0 ? 0 : (i + (back ? order.Count - 1 : 1)) % order.Count;
        MoveTo(order[next]);
        return true;
    }

    /// <summary>Presses the focused element (the default one when none is focused) as Enter would.</summary>
    public bool Press(in InputEvent e)
    {
        visible = true;
        Refresh();
        Node? n = current;
        if (n == null) return false;
        if (n.Get<IFocusTarget>() is { } t)
        {
            t.Press(e);
            return true;
        }
        if (n.Get<TextField>() is { } field)
        {
            field.ActivateInput();
            return true;
        }
        if (n.Get<Button>() is not { } button || !button.IsInteractable) return false;
        var list = n.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IFocusPressed p || !list[i].IsActiveAndEnabled) continue;
            try { p.OnFocusPressed(); }
            catch (Exception ex) { runtime.Report(list[i], "focus press", ex); }
        }
        button.Click();
        return true;
    }

    // Shows the focus; the first key after the mouse only shows where it is, and moves nothing.
    bool Show()
    {
        bool was = Visible;
        visible = true;
        Refresh();
        return was && current != null;
    }

    void MoveTo(Node node)
    {
        if (node == current) return;
        if (current != null) Remember(current);
        current = node;
        history.Remove(node);
        MovedFrame = runtime.FrameCount;
    }

    void Remember(Node n)
    {
        history.Remove(n);
        history.Add(n);
        history.RemoveAll(h => h.IsDestroyed || h.IsDestroying);
        if (history.Count > HistoryLength) history.RemoveAt(0);
    }

    internal void Handle(in InputEvent e, bool wasTyping)
    {
        InputQueue input = runtime.Input;
        switch (e.Kind)
        {
            case InputKind.PointerDown:
            case InputKind.PointerMove:
            case InputKind.Wheel:
                if (input.LastDevice == InputDevice.Pointer) visible = false;
                break;
            case InputKind.KeyDown:
                if (wasTyping)
                {
                    if (e.Key is not (Key.Tab or Key.Up or Key.Down)) return;
                    UiInput.Focused?.DeactivateInput();
                }
                switch (e.Key)
                {
                    case Key.Tab: Next(input.IsHeld(Key.Shift)); break;
                    case Key.Up: Move(FocusDirection.Up); break;
                    case Key.Down: Move(FocusDirection.Down); break;
                    case Key.Left: Move(FocusDirection.Left); break;
                    case Key.Right: Move(FocusDirection.Right); break;
                    case Key.Enter:
                        Press(e);
                        break;
                    case Key.Space when SpacePresses:
                        Press(e);
                        break;
                }
                break;
            case InputKind.GamepadDown:
                if (wasTyping) UiInput.Focused?.DeactivateInput();
                if (PadDirection(e.Pad) is { } dir)
                {
                    Move(dir, InputDevice.Gamepad);
                    held = dir;
                    nextRepeat = runtime.Realtime + RepeatDelay;
                }
                else if (e.Pad == GamepadButton.South) Press(e);
                else visible = true;
                break;
            case InputKind.GamepadUp:
                if (PadDirection(e.Pad) == held) held = null;
                break;
            case InputKind.GamepadAxis:
                if (e.Axis == GamepadAxis.LeftX) stickX = e.Value;
                else if (e.Axis == GamepadAxis.LeftY) stickY = e.Value;
                break;
            case InputKind.GamepadRemoved:
                if (input.GamepadCount == 0) { held = null; stickLean = null; stickX = stickY = 0; }
                break;
        }
    }

    /// <summary>Once a frame: a lean of the stick moves once, a held direction repeats.</summary>
    internal void Tick()
    {
        FocusDirection? lean = null;
        if (MathF.Max(MathF.Abs(stickX), MathF.Abs(stickY)) >= StickThreshold)
            lean = MathF.Abs(stickX) > MathF.Abs(stickY)
                ? stickX > 0 ? FocusDirection.Right : FocusDirection.Left
                : stickY > 0 ? FocusDirection.Up : FocusDirection.Down;
        if (lean != stickLean)
        {
            stickLean = lean;
            if (lean is { } l)
            {
                if (UiInput.Focused != null) UiInput.Focused.DeactivateInput();
                Move(l, InputDevice.Gamepad);
                held = l;
                nextRepeat = runtime.Realtime + RepeatDelay;
            }
            else if (held != null && !runtime.Input.PadIsHeld(PadButton(held.Value))) held = null;
        }
        if (held is { } h && runtime.Realtime >= nextRepeat)
        {
            nextRepeat = runtime.Realtime + RepeatEvery;
            Move(h, InputDevice.Gamepad);
        }
    }

    static FocusDirection? PadDirection(GamepadButton b) => b switch
    {
        GamepadButton.DPadUp => FocusDirection.Up,
        GamepadButton.DPadDown => FocusDirection.Down,
        GamepadButton.DPadLeft => FocusDirection.Left,
        GamepadButton.DPadRight => FocusDirection.Right,
        _ => null,
    };

    static GamepadButton PadButton(FocusDirection d) => d switch
    {
        FocusDirection.Up => GamepadButton.DPadUp,
        FocusDirection.Down => GamepadButton.DPadDown,
        FocusDirection.Left => GamepadButton.DPadLeft,
        _ => GamepadButton.DPadRight,
    };

    // ---- what can take the focus ----

    /// <summary>Every element the focus could move to now, in drawing order.</summary>
    public IReadOnlyList<Node> Reachables()
    {
        Collect();
        return order;
    }

    void Collect()
    {
        found.Clear();
        order.Clear();
        UiSystem system = UiSystem.For(runtime);
        Canvas.Ordered(system, canvases);
        // Under a sheet that holds the input nothing takes the focus, even where its dim leaves a gap.
        int from = 0;
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (canvases[i].HoldsInput)
            {
                from = i;
                break;
            }
        for (int i = from; i < canvases.Count; i++)
            if (canvases[i].HitTesting) Walk(canvases[i].Node);
        foreach (Node n in found)
            if (Reachable(n)) order.Add(n);
    }

    void Walk(Node n)
    {
        if (!n.ActiveInHierarchy || n.IsDestroying || n.Layout is not UiRect) return;
        if (IsCandidate(n)) found.Add(n);
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    static bool IsCandidate(Node n)
    {
        var list = n.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Button b when b.IsInteractable: return true;
                case TextField f when f.IsInteractable: return true;
                case IFocusTarget t when t.CanFocus: return true;
            }
        }
        return false;
    }

    /// <summary>Whether a tap on the centre of <paramref name="n"/> would land on it now.</summary>
    public bool Reachable(Node n)
    {
        if (n.IsDestroyed || n.IsDestroying || !n.ActiveInHierarchy || n.Layout is not UiRect || !IsCandidate(n)) return false;
        Vector2 centre = Bounds(n).Center;
        if (centre.X < 0 || centre.Y < 0 || centre.X > UiScreen.Width || centre.Y > UiScreen.Height) return false;
        return NearestCandidate(UiHitTest.At(centre)?.Node) == n;
    }

    static Node? NearestCandidate(Node? from)
    {
        for (Node? n = from; n != null; n = n.Parent)
            if (IsCandidate(n)) return n;
        return null;
    }

    Node? Default()
    {
        Collect();
        Node? marked = null;
        foreach (Node n in order)
            if (n.Get<DefaultFocus>() is { IsActiveAndEnabled: true }) marked = n;
        if (marked != null) return marked;
        if (order.Count == 0) return null;
        ReadingOrder(order);
        return order[0];
    }

    static RectF Bounds(Node n) => UiRect.Of(n).ScreenBounds;

    static float Gap(float aMin, float aMax, float bMin, float bMax) =>
        bMax < aMin ? aMin - bMax : bMin > aMax ? bMin - aMax : 0;

    // Top to bottom (screen y grows upwards), then left to right within a row.
    static void ReadingOrder(List<Node> nodes)
    {
        var keyed = nodes.Select(n => (n, b: Bounds(n))).ToList();
        keyed.Sort((p, q) =>
        {
            float rowTolerance = MathF.Min(p.b.height, q.b.height) * 0.5f;
            float dy = q.b.Center.Y - p.b.Center.Y;
            if (MathF.Abs(dy) > rowTolerance) return dy > 0 ? 1 : -1;
            return p.b.Center.X.CompareTo(q.b.Center.X);
        });
        nodes.Clear();
        foreach (var (n, _) in keyed) nodes.Add(n);
    }
}
