using System.Numerics;
using Motra.Graphics;
using Motra.Platform;

namespace KalomaPomzy.UI;

/// <summary>Sizes, timings and colours every toast falls back on. Durations are unscaled seconds.</summary>
public static class ToastConfig
{
    public const float MaxWidthRatio = 0.8f;

    // Every setting is written once, here, as shipped; a run (a test, the gallery) may change its own copy.
    sealed class Settings
    {
        public int maxVisible = 3;
        public int maxQueued = 8;
        public float fadeInSeconds = 0.15f;
        public float holdSeconds = 1.6f;
        public float fadeOutSeconds = 0.25f;
        public float mergeWindowSeconds = 1.5f;
        public float throttleSeconds = 0.3f;
        public int maxLines = 3;
        public Vector2 padding = new(52, 30);
        public float spacing = 18;
        public float lineSpacing;
        public Color background = new(0, 0, 0, 0.85f);
        public Color textColor = new(1, 1, 1, 1);
        public int sortingOrder = SortOrders.Toasts;
    }

    static Settings S => AppScope.Current.Get<Settings>();

    public static int MaxVisible { get => S.maxVisible; set => S.maxVisible = value; }
    public static int MaxQueued { get => S.maxQueued; set => S.maxQueued = value; }
    public static float FadeInSeconds { get => S.fadeInSeconds; set => S.fadeInSeconds = value; }
    public static float HoldSeconds { get => S.holdSeconds; set => S.holdSeconds = value; }
    public static float FadeOutSeconds { get => S.fadeOutSeconds; set => S.fadeOutSeconds = value; }
    public static float MergeWindowSeconds { get => S.mergeWindowSeconds; set => S.mergeWindowSeconds = value; }
    public static float ThrottleSeconds { get => S.throttleSeconds; set => S.throttleSeconds = value; }
    public static int MaxLines { get => S.maxLines; set => S.maxLines = value; }

    /// <summary>Around the text: x left and right, y top and bottom.</summary>
    public static Vector2 Padding { get => S.padding; set => S.padding = value; }

    /// <summary>Between stacked toasts.</summary>
    public static float Spacing { get => S.spacing; set => S.spacing = value; }

    public static float LineSpacing { get => S.lineSpacing; set => S.lineSpacing = value; }
    public static Color Background { get => S.background; set => S.background = value; }
    public static Color TextColor { get => S.textColor; set => S.textColor = value; }

    /// <summary>Above every other canvas of the game.</summary>
    public static int SortingOrder { get => S.sortingOrder; set => S.sortingOrder = value; }

    /// <summary>From the anchor point; on a low landscape canvas as much nearer as the canvas is lower, so a toast keeps its place on screen.</summary>
    public static Vector2 DefaultOffset(ToastAnchor anchor) => (anchor switch
    {
        ToastAnchor.Top => new Vector2(0, -180),
        ToastAnchor.Bottom => new Vector2(0, 240),
        _ => new Vector2(0, 760),
    }) * new Vector2(1, ScreenShape.IsLandscape ? ScreenShape.LandscapeHeight / App.RefHeight : 1);
}
