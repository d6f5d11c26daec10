namespace Motra.Desktop;

/// <summary>
/// Turns a text quad's dilation and outline width into the two distance values the shader cuts at.
/// Glyph textures hold the distance in alpha with the glyph edge at <see cref="Edge"/>; dilation and
/// outline width are fractions of the half range from the edge to alpha 0, so 1 reaches the padding.
/// </summary>
public static class DistanceFieldEdges
{
    public const float Edge = 0.5f;
    public const float HalfRange = 0.5f;

    /// <summary>Face edge and outer edge (the outline's outside) in alpha units; outer == face without outline.</summary>
    public static (float Face, float Outer) For(float dilation, float outlineWidth)
    {
        float face = Edge - dilation * HalfRange;
        float outer = face - Math.Max(0f, outlineWidth) * HalfRange;
        return (face, outer);
    }
}
