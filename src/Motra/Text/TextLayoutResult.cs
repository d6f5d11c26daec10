using System.Numerics;

namespace Motra.Text;

/// <summary>
/// What <see cref="TextLayout.Layout"/> made of a text: the glyph quads and lines in the rectangle's local
/// space (lower-left origin, y up), the font size used, and whether the text overflowed. Reuse one
/// instance per text element: laying out again clears and refills its lists.
/// </summary>
public sealed class TextLayoutResult
{
    public List<TextGlyphQuad> Glyphs { get; } = new();

    /// <summary>The visible lines, top first.</summary>
    public List<TextLine> Lines { get; } = new();

    /// <summary>The font laid out with (the set font, or the default font).</summary>
    public Font? Font { get; internal set; }

    /// <summary>The size used: the set size, or the one automatic sizing picked.</summary>
    public float FontSize { get; internal set; }

    /// <summary>Whether faux bold was laid out (the draw adds its dilation).</summary>
    public bool Bold { get; internal set; }

    /// <summary>The rectangle size laid out for.</summary>
    public Vector2 RectSize { get; internal set; }

    /// <summary>Widest visible line and height of the visible block, canvas units, margins excluded.</summary>
    public Vector2 ContentSize { get; internal set; }

    /// <summary>Lines the text broke into before any were cut by the line limit or the height.</summary>
    public int TotalLines { get; internal set; }

    /// <summary>
    /// The text did not fit as it stands: a line wider than the space inside the margins, a block taller
    /// than it, or lines past <see cref="TextSettings.MaxVisibleLines"/> (whatever the overflow mode then did).
    /// </summary>
    public bool Overflowed { get; internal set; }

    /// <summary>Characters were left out (cut lines, an ellipsis, truncation).</summary>
    public bool Truncated { get; internal set; }

    public void Clear()
    {
        Glyphs.Clear();
        Lines.Clear();
        Font = null;
        FontSize = 0;
        Bold = false;
        RectSize = default;
        ContentSize = default;
        TotalLines = 0;
        Overflowed = false;
        Truncated = false;
    }
}
