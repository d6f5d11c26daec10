namespace Motra.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageMode : byte
{
    /// <summary>The whole sprite stretched over the rectangle (or fitted / covering it, keeping its ratio).</summary>
    Simple,

    /// <summary>Nine slices: the border keeps its size while the middle stretches.</summary>
    Sliced,

    /// <summary>Only the lower part shows, by <see cref="Image.FillAmount"/>.</summary>
    FillFromBottom,
}
