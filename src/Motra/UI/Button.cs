using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// A pressable control: calls its click listeners on a click (a press and release on it without a drag)
/// while it and every alpha group above it are interactable. It changes nothing on its own look.
/// </summary>
public sealed class Button : Component, IPointerClick
{
    readonly List<Action> listeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The image that stands for the button (the element touches land on).</summary>
    public Image? Target
    {
        get => field ??= Node.Get<Image>();
        set;
    }

    /// <summary>Whether a click would be acted on now.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && AlphaGroup.AllowsInteraction(Node);

    public void AddClickListener(Action listener) => listeners.Add(listener);
    public void RemoveClickListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllClickListeners() => listeners.Clear();
    public int ClickListenerCount => listeners.Count;

    protected override void OnAwake() => UiRect.Of(Node);

    /// <summary>Runs the click listeners as a click would (when interactable).</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        // A listener may add or remove listeners (or destroy the button): run the ones there were.
        int n = listeners.Count;
        if (n == 0) return;
        Action[] now = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        listeners.CopyTo(now);
        try
        {
            for (int i = 0; i < n; i++)
            {
                now[i]();
            }
        }
        finally
        {
            Array.Clear(now, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(now);
        }
    }

    void IPointerClick.OnPointerClick(PointerEvent e) => Click();
}
