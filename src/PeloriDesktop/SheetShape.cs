using System.Numerics;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// The shape rule of the platform side's sheets. A window as wide as it is high or wider (a desktop, a handheld,
/// an old 5:4 monitor) is a landscape one: its sheet canvas is only <see cref="LandscapeHeight"/> units high, so a
/// sheet's text reads at a comfortable size there, and the sheets use the width. A sheet stands alone over what is
/// under it, so it takes this shape from a squarer window on than a screen laid out beside a field can. A
/// narrower window keeps the 1080x1920 portrait reference.
/// </summary>
internal static class SheetShape
{
    /// <summary>Height of a landscape sheet canvas, in canvas units.</summary>
    public const float LandscapeHeight = 1200;

    /// <summary>Width over height from which a window is landscape.</summary>
    public const float LandscapeFrom = 1f;

    /// <summary>Room kept free round a panel that would not fit, and how far a title ribbon may stand out over its top.</summary>
    public const float Margin = 36;

    public static readonly Vector2 Portrait = new(1080, 1920);
    public static readonly Vector2 Landscape = new(LandscapeHeight * LandscapeFrom, LandscapeHeight);

    /// <summary>The window now is a landscape one (none yet: portrait).</summary>
    public static bool IsLandscape => UiScreen.Width > 0 && UiScreen.Height > 0 && UiScreen.Width / (float)UiScreen.Height >= LandscapeFrom;

    /// <summary>The room in canvas units a panel has on the window now, less the margins round it.</summary>
    public static Vector2 Room
    {
        get
        {
            var r = Reference;
            if (UiScreen.Width <= 0 || UiScreen.Height <= 0) return r - new Vector2(2 * Margin);
            float aspect = UiScreen.Width / (float)UiScreen.Height;
            var canvas = aspect > r.X / r.Y ? new Vector2(r.Y * aspect, r.Y) : new Vector2(r.X, r.X / aspect);
            return canvas - new Vector2(2 * Margin);
        }
    }

    /// <summary>The reference a sheet canvas takes on the window now.</summary>
    public static Vector2 Reference => IsLandscape ? Landscape : Portrait;
}
