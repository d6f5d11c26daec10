using System.Numerics;
using Motra.Graphics;

namespace KalomaPomzy.UI;

/// <summary>Sizes, timings and colours every toast falls back on. Durations are unscaled seconds.</summary>
public static class ToastConfig
{
    public const float MaxWidthRatio = 0.8f;

    // Every setting is written once, here; the fields start from it and a reset goes back to it.
    static readonly Settings Shipped = new();

    sealed record Settings
    {
        public int MaxVisible { get; init; } = 3;
        public int MaxQueued { get; init; } = 8;
        public float FadeInSeconds { get; init; } = 0.15f;
        public float HoldSeconds { get; init; } = 1.6f;
        public float FadeOutSeconds { get; init; } = 0.25f;
        public float MergeWindowSeconds { get; init; } = 1.5f;
        public float ThrottleSeconds { get; init; } = 0.3f;
        public int MaxLines { get; init; } = 3;
        public Vector2 Padding { get; init; } = new(52, 30);
        public float Spacing { get; init; } = 18;
        public float LineSpacing { get; init; }
        public Color Background { get; init; } = new(0, 0, 0, 0.85f);
        public Color TextColor { get; init; } = new(1, 1, 1, 1);
        public int SortingOrder { get; init; } = SortOrders.Toasts;
    }

    public static int MaxVisible { get; set; } = Shipped.MaxVisible;
    public static int MaxQueued { get; set; } = Shipped.MaxQueued;
    public static float FadeInSeconds { get; set; } = Shipped.FadeInSeconds;
    public static float HoldSeconds { get; set; } = Shipped.HoldSeconds;
    public static float FadeOutSeconds { get; set; } = Shipped.FadeOutSeconds;
    public static float MergeWindowSeconds { get; set; } = Shipped.MergeWindowSeconds;
    public static float ThrottleSeconds { get; set; } = Shipped.ThrottleSeconds;
    public static int MaxLines { get; set; } = Shipped.MaxLines;

    /// <summary>Around the text: x left and right, y top and bottom.</summary>
    public static Vector2 Padding { get; set; } = Shipped.Padding;

    /// <summary>Between stacked toasts.</summary>
    public static float Spacing { get; set; } = Shipped.Spacing;

    public static float LineSpacing { get; set; } = Shipped.LineSpacing;
    public static Color Background { get; set; } = Shipped.Background;
    public static Color TextColor { get; set; } = Shipped.TextColor;

    /// <summary>Above every other canvas of the game.</summary>
    public static int SortingOrder { get; set; } = Shipped.SortingOrder;

    /// <summary>From the anchor point; on a low landscape canvas as much nearer as the canvas is lower, so a toast keeps its place on screen.</summary>
    public static Vector2 DefaultOffset(ToastAnchor anchor) => (anchor switch
    {
        ToastAnchor.Top => new Vector2(0, -180),
        ToastAnchor.Bottom => new Vector2(0, 240),
        _ => new Vector2(0, 760),
    }) * new Vector2(1, ScreenShape.IsLandscape ? ScreenShape.LandscapeHeight / App.RefHeight : 1);

    /// <summary>Puts every value back as shipped (a test or the gallery may have changed some).</summary>
    public static void ResetForTests()
    {
        MaxVisible = Shipped.MaxVisible;
        MaxQueued = Shipped.MaxQueued;
        FadeInSeconds = Shipped.FadeInSeconds;
        HoldSeconds = Shipped.HoldSeconds;
        FadeOutSeconds = Shipped.FadeOutSeconds;
        MergeWindowSeconds = Shipped.MergeWindowSeconds;
        ThrottleSeconds = Shipped.ThrottleSeconds;
        MaxLines = Shipped.MaxLines;
        Padding = Shipped.Padding;
        Spacing = Shipped.Spacing;
        LineSpacing = Shipped.LineSpacing;
        Background = Shipped.Background;
        TextColor = Shipped.TextColor;
        SortingOrder = Shipped.SortingOrder;
    }
}
