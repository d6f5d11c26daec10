using Motra.Input;
using Motra.Loop;
using Motra.Scene;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// The back key on a platform sheet: the top one takes it before any screen's update runs, so the game under it
/// never hears it (no quit question, no closed dialog behind a payment).
/// </summary>
internal sealed class SheetBack : Component, IInputHandler
{
    static readonly List<SheetBack> open = new();

    /// <summary>What the back key does here; none for a page that must be answered.</summary>
    public Action? OnBack { get; set; }

    int Order => Node.Get<Canvas>()?.SortOrder ?? 0;

    protected override void OnEnabled()
    {
        Runtime.Input.AddHandler(this);
        lock (open) open.Add(this);
    }

    protected override void OnDisabled()
    {
        Runtime.Input.RemoveHandler(this);
        lock (open) open.Remove(this);
    }

    public void OnInput(in InputEvent e) { }

    // After the frame's events and before any update: the shell and the game's panels read the key later.
    public void OnInputDone()
    {
        if (!Runtime.Input.BackWentDown || Node.IsDestroying) return;
        lock (open)
            foreach (var other in open)
                if (other != this && other.Runtime == Runtime && !other.Node.IsDestroying && other.Order > Order) return;
        Runtime.Input.TakeBack();
        OnBack?.Invoke();
    }
}
