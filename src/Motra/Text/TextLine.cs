namespace Motra.Text;

/// <summary>
/// One laid-out line: the UTF-16 range of its characters in the text (trailing spaces included), its
/// width in canvas units without trailing spaces, its left edge and baseline in local space, and
/// whether it ends in an added ellipsis.
/// </summary>
public readonly record struct TextLine(int Start, int Length, float X, float Baseline, float Width, bool Ellipsis);
