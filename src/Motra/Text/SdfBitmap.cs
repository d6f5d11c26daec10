namespace Motra.Text;

/// <summary>
/// A rendered distance field: one byte per pixel, rows top first. <see cref="OffsetX"/>,
/// <see cref="OffsetY"/> place the bitmap's top-left pixel relative to the glyph origin on the
/// baseline, with y growing downwards (as the rasteriser gives it).
/// </summary>
public readonly record struct SdfBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[]? Pixels)
{
    public bool IsEmpty => Width <= 0 || Height <= 0 || Pixels == null;
}
