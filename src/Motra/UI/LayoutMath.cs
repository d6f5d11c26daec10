using System.Numerics;
using Motra.Graphics;

namespace Motra.UI;

/// <summary>
/// The arithmetic of the layout model, apart from any node: anchors, pivot, offset and size give a rectangle
/// inside the parent's rectangle; scale and z rotation act about the pivot.
/// </summary>
public static class LayoutMath
{
    /// <summary>
    /// Places an element in its parent's local rectangle. Returns the element's own rectangle relative to its
    /// pivot (so the pivot is the origin of its local space) and where the pivot sits in the parent's space.
    /// </summary>
    /// <param name="offset">Where the pivot sits relative to the anchor point (point anchors).</param>
    /// <param name="size">
    /// The size in point-anchored axes; in a stretched axis, how much larger than the anchor span the element is.
    /// </param>
    public static RectF Place(in RectF parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 offset, Vector2 size, out Vector2 pivotInParent)
    {
        // Anchor lines in the parent's space.
        float ax0 = parent.x + anchorMin.X * parent.width, ax1 = parent.x + anchorMax.X * parent.width;
        float ay0 = parent.y + anchorMin.Y * parent.height, ay1 = parent.y + anchorMax.Y * parent.height;
        float w = ax1 - ax0 + size.X, h = ay1 - ay0 + size.Y;
        // The pivot sits at the pivot's share of the anchor span, plus the offset.
        pivotInParent = new Vector2(ax0 + (ax1 - ax0) * pivot.X + offset.X, ay0 + (ay1 - ay0) * pivot.Y + offset.Y);
        return new RectF(-pivot.X * w, -pivot.Y * h, w, h);
    }

    /// <summary>Local-to-parent matrix: scale, then rotation (degrees, counter-clockwise), then the move to the pivot.</summary>
    public static Matrix3x2 LocalMatrix(Vector2 pivotInParent, Vector2 scale, float rotationDegrees)
    {
        if (rotationDegrees == 0f)
            return new Matrix3x2(scale.X, 0, 0, scale.Y, pivotInParent.X, pivotInParent.Y);
        float rad = rotationDegrees * (MathF.PI / 180f);
        (float s, float c) = MathF.SinCos(rad);
        // Row vectors: p' = p * M. Rows are the images of the x and y axes.
        return new Matrix3x2(scale.X * c, scale.X * s, -scale.Y * s, scale.Y * c, pivotInParent.X, pivotInParent.Y);
    }

    /// <summary>Offset min/max from offset and size: the edges' distances from their anchor lines.</summary>
    public static void ToEdges(Vector2 offset, Vector2 size, Vector2 pivot, out Vector2 offsetMin, out Vector2 offsetMax)
    {
        offsetMin = offset - size * pivot;
        offsetMax = offset + size * (Vector2.One - pivot);
    }

    /// <summary>Offset and size from offset min/max (the inverse of <see cref="ToEdges"/>).</summary>
    public static void FromEdges(Vector2 offsetMin, Vector2 offsetMax, Vector2 pivot, out Vector2 offset, out Vector2 size)
    {
        size = offsetMax - offsetMin;
        offset = offsetMin + size * pivot;
    }

    /// <summary>Axis-aligned bounds of a transformed rectangle.</summary>
    public static RectF Bounds(in RectF r, in Matrix3x2 m)
    {
        Vector2 a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        Vector2 b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        Vector2 c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        Vector2 d = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        Vector2 lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>
    /// The canvas scale factor for a screen: a blend in log space between matching the reference width
    /// (match 0) and the reference height (match 1), so halfway is the geometric mean.
    /// </summary>
    public static float CanvasScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float t = Math.Clamp(match, 0f, 1f);
        // The ends exactly, without a round trip through logarithms.
        if (t == 0f) return screen.X / reference.X;
        if (t == 1f) return screen.Y / reference.Y;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * t);
    }
}
