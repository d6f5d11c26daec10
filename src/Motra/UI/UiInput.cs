using Motra.Input;
using Motra.Loop;

namespace Motra.UI;

/// <summary>Interface input of the current runtime, by name: the back key, the drag threshold, the focused field.</summary>
public static class UiInput
{
    /// <summary>
    /// The back key (Escape, the Back key or the mouse's back button) went down in this frame. A key held
    /// down (the OS repeating it) counts once, when it first went down.
    /// </summary>
    public static bool BackWentDown
    {
        get
        {
            Runtime rt = Runtime.Current;
            return rt.Input.WentDown(Key.Escape) || rt.Input.WentDown(Key.Back) || UiSystem.Current.Pointer.BackButtonFrame == rt.FrameCount;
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

    public static bool IsPressed => UiSystem.Current.Pointer.IsPressed;
    public static bool IsDragging => UiSystem.Current.Pointer.IsDragging;
}
