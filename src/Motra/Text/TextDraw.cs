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
    /// Adds one distance-field quad per glyph of <paramref name="layout"/>, mapped from the text rectangle's
    /// local space (lower-left origin, y up) to screen pixels by <paramref name="localToScreen"/> (any 2D
    /// affine map: scale, rotation and translation compose exactly). An outlined text is two passes: first
    /// every glyph's <see cref="QuadKind.TextOutline"/> quad, then every glyph's face (<see cref="QuadKind.Text"/>,
    /// no outline), so a letter's outline never covers its neighbour's face. <paramref name="clip"/>, when
    /// given, is a screen rectangle outside which nothing is drawn. Returns the number of quads added.
    /// </summary>
    public static int Draw(DrawList list, TextLayoutResult layout, in Matrix3x2 localToScreen, in TextStyle style, RectF? clip = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(layout);
        bool face = style.Color.a > 0;
        bool outlined = style.OutlineWidth > 0 && style.OutlineColor.a > 0;
        if (layout.Glyphs.Count == 0 || !face && !outlined) return 0;

        // Screen pixels per local unit: the square root of the area scale, so a squashed or rotated text
        // still gets a sensible smoothing width (the shader may refine it with derivatives).
        float det = localToScreen.M11 * localToScreen.M22 - localToScreen.M12 * localToScreen.M21;
        float unitScale = MathF.Sqrt(MathF.Abs(det));
        if (unitScale <= 0) return 0;
        float sharpness = SdfParams.SharpnessFor(layout.FontSize, unitScale);

        float dilation = style.Dilation + (layout.Bold ? SdfParams.BoldDilation : 0);
        dilation = Math.Clamp(dilation, -0.5f, MaxReach);
        float outline = Math.Clamp(style.OutlineWidth, 0f, Math.Max(0f, MaxReach - Math.Max(0f, dilation)));
        if (outline <= 0) outlined = false;

        int added = 0;
        if (outlined) added += Pass(list, layout, localToScreen, style, clip, QuadKind.TextOutline, dilation, outline, sharpness);
        if (face) added += Pass(list, layout, localToScreen, style, clip, QuadKind.Text, dilation, 0f, sharpness);
        return added;
    }

    static int Pass(DrawList list, TextLayoutResult layout, in Matrix3x2 localToScreen, in TextStyle style, RectF? clip,
        QuadKind kind, float dilation, float outline, float sharpness)
    {
        var glyphs = layout.Glyphs;
        int n = glyphs.Count;
        for (int i = 0; i < n; i++)
        {
            TextGlyphQuad g = glyphs[i];
            ref DrawQuad q = ref list.Add();
            q.Texture = g.Page;
            q.Kind = kind;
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
        }
        return n;
    }
}
