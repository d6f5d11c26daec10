using System.Numerics;
using Motra.Graphics;

namespace Motra.Text;

/// <summary>
/// One placed glyph: its quad in the text rectangle's local space (origin at the rectangle's lower-left
/// corner, y up), its atlas page and texture coordinates (u0, v0 lower-left; u1, v1 upper-right), the
/// line it is on and the UTF-16 index of its character in the text (-1 for an added ellipsis).
/// </summary>
public readonly record struct TextGlyphQuad(Vector2 Min, Vector2 Max, Texture Page, Vector4 Uv, int Line, int CharIndex);
