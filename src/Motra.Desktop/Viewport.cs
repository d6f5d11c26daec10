using System.Numerics;

namespace Motra.Desktop;

/// <summary>
/// Where a draw list of one size lands in a framebuffer of another: scaled to fit, centred, aspect kept
/// (letterbox). In framebuffer pixels, origin lower-left.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height, float Scale)
{
    public static Viewport Fit(int listWidth, int listHeight, int framebufferWidth, int framebufferHeight)
    {
        if (listWidth <= 0 || listHeight <= 0) return new Viewport(0, 0, framebufferWidth, framebufferHeight, 1f);
        float scale = Math.Min((float)framebufferWidth / listWidth, (float)framebufferHeight / listHeight);
        int w = Math.Max(1, (int)MathF.Round(listWidth * scale));
        int h = Math.Max(1, (int)MathF.Round(listHeight * scale));
        return new Viewport((framebufferWidth - w) / 2, (framebufferHeight - h) / 2, w, h, scale);
    }

    /// <summary>A framebuffer pixel position (y up) in the draw list's own pixels.</summary>
    public Vector2 ToList(Vector2 framebufferPixel) => new((framebufferPixel.X - X) / Scale, (framebufferPixel.Y - Y) / Scale);
}
