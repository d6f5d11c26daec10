using System.Numerics;

namespace Motra.Desktop;

/// <summary>
/// Turns SDL's window coordinates (logical units, origin top-left, y down) into the draw list's pixels
/// (origin lower-left, y up): times the pixel density, y flipped, and the letterbox undone, so a
/// pointer hits what is drawn under it even before the game re-fits its canvas to a new window size.
/// </summary>
public readonly record struct PointerSpace(float PixelDensity, int FramebufferHeight, Viewport Viewport)
{
    public Vector2 ToList(float windowX, float windowY) =>
        Viewport.ToList(new Vector2(windowX * PixelDensity, FramebufferHeight - windowY * PixelDensity));

    /// <summary>The inverse: where a draw-list pixel is in window coordinates (for injecting events in tests).</summary>
    public Vector2 ToWindow(Vector2 listPixel)
    {
        float fx = Viewport.X + listPixel.X * Viewport.Scale, fy = Viewport.Y + listPixel.Y * Viewport.Scale;
        return new Vector2(fx / PixelDensity, (FramebufferHeight - fy) / PixelDensity);
    }
}
