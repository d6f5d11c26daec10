using Motra.UI;
using Motra.Scene;

namespace KalomaPomzy.UI;

/// <summary>A click on the dim beside a dismissable dialog closes it, as its close button would.</summary>
public sealed class ModalDim : Component, IPointerClick
{
    internal Modal? modal;

    public void OnPointerClick(PointerEvent e)
    {
        if (modal.IsAlive() && modal!.Dismissable && !modal.Node.IsDestroying) modal.Close();
    }
}
