using Motra.Graphics;

namespace Motra.Loop;

/// <summary>Screen size and display settings of the current runtime; the host applies the settings.</summary>
public static class Display
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;

    /// <summary>Safe part of the screen in pixels, lower-left origin.</summary>
    public static RectF SafeArea => Runtime.Current.SafeArea;

    public static int TargetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }

    public static bool VSync
    {
        get => Runtime.Current.VSync;
        set => Runtime.Current.VSync = value;
    }

    /// <summary>Keep the screen from dimming or sleeping while the app runs.</summary>
    public static bool KeepAwake
    {
        get => Runtime.Current.KeepAwake;
        set => Runtime.Current.KeepAwake = value;
    }
}
