using Motra.Scene;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// Keeps a platform sheet's canvas whole on any window: a window wider than the 9:16 reference keeps the
/// reference's height, a taller one its width (as the game's own canvas does), so a panel made for the portrait
/// reference never runs off a landscape screen.
/// </summary>
internal sealed class SheetFit : Component
{
    Canvas? canvas;

    protected override void OnAwake()
    {
        canvas = Node.Get<Canvas>();
        Fit();
    }

    protected override void OnUpdate() => Fit();

    void Fit()
    {
        if (canvas == null || UiScreen.Width <= 0 || UiScreen.Height <= 0) return;
        var r = canvas.ReferenceSize;
        canvas.Match = UiScreen.Width / (float)UiScreen.Height > r.X / r.Y ? 1 : 0;
    }
}
