using Motra.Graphics;
using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// An orthographic camera that draws camera canvases and clears the frame to its background colour.
/// The last enabled camera of highest depth decides the clear colour.
/// </summary>
public sealed class Camera : Component
{
    UiSystem? system;

    public Color Background { get; set; } = Color.Black;
    public bool Orthographic { get; set; } = true;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 50f;

    /// <summary>Cameras of lower depth draw first.</summary>
    public int Depth { get; set; }

    /// <summary>The camera drawn last (highest depth): the one the screen belongs to.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in UiSystem.Current.cameras)
                if (c.IsActiveAndEnabled && (best == null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    protected override void OnEnabled()
    {
        system = UiSystem.For(Runtime);
        system.cameras.Add(this);
    }

    protected override void OnDisabled() => system?.cameras.Remove(this);
}
