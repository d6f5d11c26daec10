using Motra.Input;
using Motra.Loop;

namespace Motra.UI;

/// <summary>Interface input of the current runtime, by name: the back key, the drag threshold, the focused field.</summary>
public static class UiInput
{
    /// <summary>
    /// The back key (Escape, the Back key or the mouse's back button) went down in this frame. A key held
    /// down (the OS repeating it) counts once, when it first went down. The one rule for "back": it is
    /// <see cref="InputQueue.BackWentDown"/> of the current runtime.
    /// </summary>
    public static bool BackWentDown => Runtime.Current.Input.BackWentDown;

    /// <summary>Takes this frame's back key for whoever answered it: true when it went down and nobody took it yet;
    /// from then on <see cref="BackWentDown"/> reads false for the rest of the frame.</summary>
    public static bool TakeBack() => Runtime.Current.Input.TakeBack();

    /// <summary>A canvas that holds the input (<see cref="Canvas.HoldsInput"/>) is on: keys and pad buttons are its own,
    /// and screens under it do not act on them.</summary>
    public static bool Held
    {
        get
        {
            foreach (var c in UiSystem.Current.canvases)
                if (c.HoldsInput && c.IsActiveAndEnabled && !c.Node.IsDestroying) return true;
            return false;
        }
    }

    /// <summary>Screen pixels a press may wander before it counts as a drag.</summary>
    public static float DragThreshold
    {
        get => UiSystem.Current.Pointer.DragThreshold;
        set => UiSystem.Current.Pointer.DragThreshold = value;
    }

    /// <summary>The text field typing goes to, if any.</summary>
    public static TextField? Focused
    {
        get => UiSystem.Current.Pointer.Focused;
        internal set => UiSystem.Current.Pointer.Focused = value;
    }

    /// <summary>
    /// A text field is typing: a host that must switch the OS's text input on (and its on-screen keyboard)
    /// polls this after each frame.
    /// </summary>
    public static bool WantsTextInput => UiSystem.Current.Pointer.Focused is { IsActiveAndEnabled: true };

    /// <summary>Screen rectangle of the typing field (for placing an input-method window), when typing.</summary>
    public static Graphics.RectF? TextInputArea => UiSystem.Current.Pointer.Focused is { IsActiveAndEnabled: true } f
        ? UiRect.Of(f.Node).ScreenBounds : null;

    /// <summary>The element under the mouse, or none (see <see cref="PointerDispatcher.Hovered"/>).</summary>
    public static Drawable? Hovered => UiSystem.Current.Pointer.Hovered;

    public static bool IsPressed => UiSystem.Current.Pointer.IsPressed;
    public static bool IsDragging => UiSystem.Current.Pointer.IsDragging;
}
