namespace Motra.Text;

/// <summary>
/// Which face draws a code point and how far it advances (em). <see cref="Found"/> is false when neither
/// the font nor its fallbacks hold the character: then the primary face's missing-glyph box stands in
/// (or nothing, for a font without faces).
/// </summary>
public readonly record struct ResolvedGlyph(FontFace? Face, int Index, float Advance, bool Found);
