using Motra.Text;

namespace Motra.Desktop;

/// <summary>
/// Turns a text quad's dilation and outline width into the two distance values the shader cuts at,
/// following <see cref="SdfParams"/>: the glyph edge is at <see cref="SdfParams.OnEdgeAlpha"/>, and
/// dilation and outline width are alpha units moving the face edge and then the outline's outside outward.
/// </summary>
public static class DistanceFieldEdges
{
    /// <summary>Face edge and outer edge in alpha units; outer == face without outline.</summary>
    public static (float Face, float Outer) For(float dilation, float outlineWidth)
    {
        float face = SdfParams.OnEdgeAlpha - dilation;
        float outer = face - Math.Max(0f, outlineWidth);
        return (face, outer);
    }
}
