using System.Numerics;
using Motra.Graphics;

namespace Motra.Text;

/// <summary>
/// Where one glyph's distance field sits on an atlas page and how its quad lies against the pen.
/// <see cref="Offset"/> is the quad's lower-left corner relative to the glyph origin on the baseline,
/// and <see cref="Size"/> its width and height, both in em (y up); the quad includes the field's padding.
/// </summary>
public readonly record struct AtlasGlyph(Texture? Page, Vector4 Uv, Vector2 Offset, Vector2 Size)
{
    /// <summary>Nothing to draw (a space, or a glyph without outline).</summary>
    public bool IsEmpty => Page == null;
}
