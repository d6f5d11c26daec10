namespace Motra.Text;

/// <summary>
/// The one place that fixes how glyph distance fields are stored, so the atlas, the layout and the GPU
/// shader agree.
///
/// Storage: every glyph is rendered once at <see cref="BaseSize"/> atlas pixels per em with
/// <see cref="Padding"/> pixels of field around its outline. A page pixel is RGB white with the distance
/// in alpha: alpha = <see cref="OnEdgeAlpha"/> (128/255) exactly on the outline, growing by 1/<see cref="Range"/>
/// per atlas pixel towards the inside and falling the same way outside (clamped to 0..1). One unit of
/// alpha is therefore <see cref="Range"/> (= 2 x <see cref="Padding"/>) atlas pixels of distance.
///
/// Per-quad parameters (<see cref="Render.DrawQuad"/>) are all in those alpha units:
/// <list type="bullet">
/// <item><c>Dilation</c>: the face edge moves out to alpha = OnEdgeAlpha - Dilation (faux bold adds <see cref="BoldDilation"/>).</item>
/// <item><c>OutlineWidth</c>: the outline fills from the face edge out to alpha = OnEdgeAlpha - Dilation - OutlineWidth.</item>
/// <item><c>Sharpness</c>: alpha units per screen pixel at the quad's size (<see cref="SharpnessFor"/>), so a
/// one-pixel smoothing band stays one pixel wide at any scale.</item>
/// </list>
/// Dilation + OutlineWidth should stay below 0.5 (the padding); more is clipped at the quad's edge.
///
/// Letter holes: red is <see cref="NoHole"/> except in a glyph's enclosed holes (the counters of "a", "o",
/// "e") and a couple of pixels of the ink around them, where it is the hole's depth: the distance of its
/// deepest point from the outline, in alpha units times 255. There the face reaches at most
/// <see cref="HoleFaceReach"/> and the outline at most <see cref="HoleOutlineReach"/> of that depth, so a
/// thick outline on a heavy letter keeps its holes open instead of filling them (or leaving a speck).
/// Green is 255 less the pocket fill: outside a hole, how far the distance must rise to the lowest ridge on
/// the way out of the glyph's box. The shader cuts at distance + fill, so a notch that the face or outline
/// pinches shut is covered whole rather than left as a speck. Blue stays white, the reference that undoes
/// the backend's premultiplying of red and green.
///
/// The shader, per fragment (straight colours; premultiply at the end):
/// <code>
/// float d = texture(page, uv).a;
/// float aa = max(sharpness, 1e-4) * 0.5;            // or max(sharpness, fwidth(d)) * 0.5
/// float faceEdge = ON_EDGE - dilation;          // in a hole: max(.., ON_EDGE - HoleFaceReach * depth)
/// float face = smoothstep(faceEdge - aa, faceEdge + aa, d);
/// float outer = outlineWidth > 0.0
///     ? smoothstep(faceEdge - outlineWidth - aa, faceEdge - outlineWidth + aa, d) : face;
/// vec4 c = mix(outlineColor, faceColor, face);       // face over outline
/// float alpha = c.a * outer;                          // outer edge of whatever is drawn
/// fragColor = vec4(c.rgb * alpha, alpha);
/// </code>
/// </summary>
public static class SdfParams
{
    /// <summary>Atlas pixels per em at which glyphs are rendered.</summary>
    public const float BaseSize = 56f;

    /// <summary>Pixels of distance field kept around every glyph outline, at <see cref="BaseSize"/>.</summary>
    public const int Padding = 10;

    /// <summary>The stored byte on the outline.</summary>
    public const byte OnEdge = 128;

    /// <summary><see cref="OnEdge"/> as the alpha the shader reads.</summary>
    public const float OnEdgeAlpha = OnEdge / 255f;

    /// <summary>Atlas pixels of distance per unit of alpha.</summary>
    public const float Range = 2f * Padding;

    /// <summary>Byte steps per atlas pixel of distance (what the rasteriser is given).</summary>
    public const float PixelDistanceScale = 255f / Range;

    /// <summary>Extra face dilation of faux bold, in alpha units (0.08 = 1.6 atlas pixels each side).</summary>
    public const float BoldDilation = 0.08f;

    /// <summary>Extra advance of faux bold, in em: the width the dilation adds to both sides.</summary>
    public const float BoldAdvance = 2f * BoldDilation * Range / BaseSize;

    /// <summary>The red byte of a page pixel that lies in no letter hole.</summary>
    public const byte NoHole = 255;

    /// <summary>Share of a letter hole's depth the face may grow into.</summary>
    public const float HoleFaceReach = 0.35f;

    /// <summary>Share of a letter hole's depth the outline may reach into; the rest stays open.</summary>
    public const float HoleOutlineReach = 0.65f;

    /// <summary>Empty pixels kept between glyphs on a page, so bilinear sampling never bleeds.</summary>
    public const int Gutter = 2;

    /// <summary>Width and height of an atlas page.</summary>
    public const int PageSize = 1024;

    /// <summary>
    /// Alpha units per screen pixel for text at <paramref name="fontSize"/> canvas units drawn with
    /// <paramref name="screenPixelsPerUnit"/> screen pixels per canvas unit.
    /// </summary>
    public static float SharpnessFor(float fontSize, float screenPixelsPerUnit)
    {
        float screenPixelsPerEm = fontSize * screenPixelsPerUnit;
        return screenPixelsPerEm <= 0 ? 1f : BaseSize / (screenPixelsPerEm * Range);
    }
}
