using System.Numerics;
using Motra.Graphics;

namespace Motra.UI;

/// <summary>The screen the interface is drawn on, as the host reports it: size and safe area in pixels (lower-left origin).</summary>
public static class UiScreen
{
    static RectF? safeArea;

    public static int Width { get; private set; }
    public static int Height { get; private set; }
    public static Vector2 Size => new(Width, Height);

    /// <summary>The part of the screen clear of notches and rounded corners; the whole screen unless the host says otherwise.</summary>
    public static RectF SafeArea
    {
        get => safeArea ?? new RectF(0, 0, Width, Height);
        set => safeArea = value;
    }

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }

    /// <summary>Back to the whole screen as the safe area.</summary>
    public static void ClearSafeArea() => safeArea = null;

    public static void ResetForTests()
    {
        Width = Height = 0;
        safeArea = null;
    }

    /// <summary>
    /// Anchors <paramref name="rt"/> to the safe area, edges on it: the anchors are the safe area's corners as
    /// fractions of the screen. Nothing changes while the screen has no size.
    /// </summary>
    public static void FitSafeArea(UiRect rt)
    {
        if (Width <= 0 || Height <= 0) return;
        RectF safe = SafeArea;
        rt.AnchorMin = new Vector2(safe.xMin / Width, safe.yMin / Height);
        rt.AnchorMax = new Vector2((safe.xMin + safe.width) / Width, (safe.yMin + safe.height) / Height);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}
