using Motra.Scene;

namespace KalomaPomzy.UI;

/// <summary>
/// A dialog laid out for the window's shape lays itself out again when the window turns between portrait and
/// landscape while it is up, and is refitted to the new canvas.
/// </summary>
public sealed class ShapeFollow : Component
{
    bool landscape;

    /// <summary>Places the dialog's pieces for a landscape canvas (true) or a portrait one.</summary>
    public Action<bool>? Arrange { get; set; }

    protected override void OnAwake() => landscape = ScreenShape.IsLandscape;

    protected override void OnUpdate()
    {
        if (ScreenShape.IsLandscape == landscape) return;
        landscape = !landscape;
        Arrange?.Invoke(landscape);
        Node.Get<Modal>()?.Refit();
    }
}
