using System.Numerics;
using Motra.Graphics;
using Motra.Loop;

namespace Motra.UI;

/// <summary>The screen the interface is drawn on, as the host reports it: size and safe area in pixels (lower-left origin).</summary>
public static class UiScreen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;
    public static Vector2 Size => new(Width, Height);

    /// <summary>The part of the screen clear of notches and rounded corners.</summary>
    public static RectF SafeArea => Runtime.Current.SafeArea;

    /// <summary>
    /// Anchors <paramref name="rt"/> to the safe area, edges on it: the anchors are the safe area's corners as
    /// fractions of the screen. Nothing changes while the screen has no size.
    /// </summary>
    public static void FitSafeArea(UiRect rt)
    {
        int w = Width, h = Height;
        if (w <= 0 || h <= 0) return;
        RectF safe = SafeArea;
        rt.AnchorMin = new Vector2(safe.xMin / w, safe.yMin / h);
        rt.AnchorMax = new Vector2((safe.xMin + safe.width) / w, (safe.yMin + safe.height) / h);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}
