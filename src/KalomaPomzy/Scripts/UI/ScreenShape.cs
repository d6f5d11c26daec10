namespace KalomaPomzy.UI;

/// <summary>
/// The canvas for a window's shape. A portrait screen is 1080 units wide and at least 1920 high (the game screen
/// needs that height); a window narrower than 4:3 keeps the 1920 units of height. A wider one, a desktop or a
/// handheld, is a landscape canvas only <see cref="LandscapeHeight"/> units high, so its text reads at a
/// comfortable size there, and the screens lay themselves out side by side for it.
/// </summary>
public static class ScreenShape
{
    /// <summary>Height of a landscape canvas, in canvas units.</summary>
    public const float LandscapeHeight = 1200;

    /// <summary>Width over height from which a window is landscape (4:3: at least 1600 units wide).</summary>
    public const float LandscapeFrom = 4f / 3f;

    /// <summary>The shell's canvas is a landscape one now.</summary>
    public static bool IsLandscape => App.I is { Landscape: true };

    /// <summary>The canvas's width and height in units for a screen of <paramref name="w"/> x <paramref name="h"/> pixels, the height it matches and whether it is landscape.</summary>
    public static (float width, float height, float match, bool landscape) For(float w, float h)
    {
        float c = w / h;
        if (c >= LandscapeFrom) return (c * LandscapeHeight, LandscapeHeight, 1, true);
        if (c > App.RefWidth / App.RefHeight) return (c * App.RefHeight, App.RefHeight, 1, false);
        float height = App.RefWidth / c;
        return (c * height, height, 0, false);
    }
}
