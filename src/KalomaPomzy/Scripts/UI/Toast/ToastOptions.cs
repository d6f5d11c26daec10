using System.Numerics;
using Motra.Graphics;

namespace KalomaPomzy.UI;

/// <summary>
/// How one toast looks and behaves. Callers make one, set what they need and pass it; the host keeps the
/// reference. An unset optional value means the one in <see cref="ToastConfig"/>.
/// </summary>
public sealed class ToastOptions
{
    /// <summary>Seconds fully shown between fading in and fading out.</summary>
    public float? holdSeconds;

    public ToastAnchor anchor = ToastAnchor.Center;

    /// <summary>From the anchor point, canvas units; unset means <see cref="ToastConfig.DefaultOffset"/>.</summary>
    public Vector2? offset;

    /// <summary>Widest toast as a share of the safe area's width; never more than <see cref="ToastConfig.MaxWidthRatio"/>.</summary>
    public float? maxWidthRatio;

    /// <summary>Most lines shown; longer text ends in an ellipsis.</summary>
    public int? maxLines;

    public float? fontSize;
    public Color? backgroundColor;
    public Color? textColor;

    /// <summary>Toasts with the same non-empty key fold into one.</summary>
    public string? mergeKey;

    /// <summary>What this request adds to a merged counter.</summary>
    public int mergeValue;

    /// <summary>Builds the text from the (merged) counter.</summary>
    public Func<int, string>? mergeText;

    /// <summary>Queue order: higher first.</summary>
    public int priority;

    public ToastQueuePolicy queuePolicy = ToastQueuePolicy.Queue;

    /// <summary>Skip the queue and the fade-in.</summary>
    public bool immediate;

    /// <summary>Stay when the active scene changes.</summary>
    public bool persistAcrossScenes;
}
