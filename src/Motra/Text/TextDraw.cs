using System.Numerics;
using Motra.Graphics;
using Motra.Render;

namespace Motra.Text;

/// <summary>Writes laid-out glyphs into a draw list as distance-field quads.</summary>
public static class TextDraw
{
    /// <summary>Dilation plus outline is kept within the field's padding; past it the quad edge would cut the outline.</summary>
    public const float MaxReach = 0.48f;

    /// <summary>
    /// Adds one <see cref="QuadKind.Text"/> quad per glyph of <paramref name="layout"/>, mapped from the text
    /// rectangle's local space (lower-left origin, y up) to screen pixels by <paramref name="localToScreen"/>
    /// (any 2D affine map: scale, rotation and translation compose exactly). <paramref name="clip"/>, when
    /// given, is a screen rectangle outside which nothing is drawn. Returns the number of quads added.
    /// </summary>
    public static int Draw(DrawList list, TextLayoutResult layout, in Matrix3x2 localToScreen, in TextStyle style, RectF? clip = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.Glyphs.Count == 0 || style.Color.a <= 0 && (style.OutlineWidth <= 0 || style.OutlineColor.a <= 0)) return 0;

        // Screen pixels per local unit: the square root of the area scale, so a squashed or rotated text
        // still gets a sensible smoothing width (the shader may refine it with derivatives).
        float det = localToScreen.M11 * localToScreen.M22 - localToScreen.M12 * localToScreen.M21;
        float unitScale = MathF.Sqrt(MathF.Abs(det));
        if (unitScale <= 0) return 0;
        float sharpness = SdfParams.SharpnessFor(layout.FontSize, unitScale);

        float dilation = style.Dilation + (layout.Bold ? SdfParams.BoldDilation : 0);
        dilation = Math.Clamp(dilation, -0.5f, MaxReach);
        float outline = Math.Clamp(style.OutlineWidth, 0f, Math.Max(0f, MaxReach - Math.Max(0f, dilation)));

        int added = 0;
        foreach (var g in layout.Glyphs)
        {
            ref DrawQuad q = ref list.Add();
            q.Texture = g.Page;
            q.Kind = QuadKind.Text;
            q.P0 = Vector2.Transform(g.Min, localToScreen);
            q.P1 = Vector2.Transform(new Vector2(g.Max.X, g.Min.Y), localToScreen);
            q.P2 = Vector2.Transform(g.Max, localToScreen);
            q.P3 = Vector2.Transform(new Vector2(g.Min.X, g.Max.Y), localToScreen);
            q.Uv = g.Uv;
            q.Color = style.Color;
            q.OutlineColor = style.OutlineColor;
            q.OutlineWidth = outline;
            q.Dilation = dilation;
            q.Sharpness = sharpness;
            if (clip is RectF c)
            {
                q.Clip = c;
                q.Clipped = true;
            }
            added++;
        }
        return added;
    }
}
