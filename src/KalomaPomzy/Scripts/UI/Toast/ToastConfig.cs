using System.Numerics;
using Motra.Graphics;

namespace KalomaPomzy.UI;

/// <summary>Sizes, timings and colours every toast falls back on. Durations are unscaled seconds.</summary>
public static class ToastConfig
{
    public const float MaxWidthRatio = 0.8f;

    public static int MaxVisible { get; set; } = 3;
    public static int MaxQueued { get; set; } = 8;
    public static float FadeInSeconds { get; set; } = 0.15f;
    public static float HoldSeconds { get; set; } = 1.6f;
    public static float FadeOutSeconds { get; set; } = 0.25f;
    public static float MergeWindowSeconds { get; set; } = 1.5f;
    public static float ThrottleSeconds { get; set; } = 0.3f;
    public static int MaxLines { get; set; } = 3;

    /// <summary>Around the text: x left and right, y top and bottom.</summary>
    public static Vector2 Padding { get; set; } = new(52, 30);

    /// <summary>Between stacked toasts.</summary>
    public static float Spacing { get; set; } = 18;

    public static float LineSpacing { get; set; }
    public static Color Background { get; set; } = new(0, 0, 0, 0.85f);
    public static Color TextColor { get; set; } = new(1, 1, 1, 1);

    /// <summary>Above every other canvas.</summary>
    public static int SortingOrder { get; set; } = 32000;

    public static Vector2 DefaultOffset(ToastAnchor anchor) => anchor switch
    {
        ToastAnchor.Top => new Vector2(0, -180),
        ToastAnchor.Bottom => new Vector2(0, 240),
        _ => new Vector2(0, 760),
    };

    /// <summary>Puts every value back as shipped (a test or the gallery may have changed some).</summary>
    public static void ResetForTests()
    {
        MaxVisible = 3;
        MaxQueued = 8;
        FadeInSeconds = 0.15f;
        HoldSeconds = 1.6f;
        FadeOutSeconds = 0.25f;
        MergeWindowSeconds = 1.5f;
        ThrottleSeconds = 0.3f;
        MaxLines = 3;
        Padding = new Vector2(52, 30);
        Spacing = 18;
        LineSpacing = 0;
        Background = new Color(0, 0, 0, 0.85f);
        TextColor = new Color(1, 1, 1, 1);
        SortingOrder = 32000;
    }
}
