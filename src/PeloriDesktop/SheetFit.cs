using System.Numerics;
using Motra.Scene;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// Keeps a platform sheet's canvas to the window's shape (<see cref="SheetShape"/>): a window wider than the
/// reference keeps its height, a taller one its width. A panel laid out for another shape than the window has
/// now (the window turned while the sheet was up) is drawn smaller, whole and unsqueezed, centred with its title.
/// </summary>
internal sealed class SheetFit : Component
{
    Canvas? canvas;
    UiRect? panel;
    bool fitted, landscape;

    /// <summary>Draws the sheet again for the window's new shape (it replaces this one); none: the sheet is only fitted.</summary>
    public Action? Relayout { get; set; }

    protected override void OnAwake()
    {
        canvas = Node.Get<Canvas>();
        landscape = SheetShape.IsLandscape;
        Fit();
    }

    protected override void OnUpdate() => Fit();

    /// <summary>Fits now (the sheet calls this once its panel is made, so its first frame is already whole).</summary>
    public void Fit()
    {
        if (canvas == null || UiScreen.Width <= 0 || UiScreen.Height <= 0) return;
        if (Relayout is { } relayout && SheetShape.IsLandscape != landscape && !Node.IsDestroying)
        {
            // Once: the sheet drawn for the new shape is a new root with its own fit.
            Relayout = null;
            relayout();
            return;
        }
        var r = SheetShape.Reference;
        canvas.ReferenceSize = r;
        canvas.Match = UiScreen.Width / (float)UiScreen.Height > r.X / r.Y ? 1 : 0;
        FitPanel();
    }

    void FitPanel()
    {
        panel ??= Node.Find("Panel") is { } p ? UiRect.Of(p) : null;
        if (panel == null || !panel.Node.IsAlive()) return;
        Vector2 room = canvas!.Size - new Vector2(2 * SheetShape.Margin);
        float over = Over(panel);
        float fit = MathF.Min(1f, MathF.Min(room.Y / (panel.Size.Y + over), room.X / panel.Size.X));
        // A portrait panel that fits keeps its own place, as it always had; a landscape one, or one fitted once,
        // stands in the middle together with its title and follows the window.
        if (fit >= 1 && !fitted && !SheetShape.IsLandscape) return;
        fitted = true;
        panel.Scale = new Vector2(fit, fit);
        panel.Offset = new Vector2(0, -over / 2 * fit);
    }

    // How far the panel's title stands out over its top edge (a ribbon across it), in panel units.
    static float Over(UiRect panel)
    {
        if (panel.Node.Find("Title") is not { } t) return 0;
        var title = UiRect.Of(t);
        if (title.AnchorMin != title.AnchorMax) return 0;
        float top = (title.AnchorMin.Y - 0.5f) * panel.Size.Y + title.Offset.Y + title.Size.Y * (1 - title.Pivot.Y);
        return MathF.Max(0, top - panel.Size.Y / 2);
    }
}
