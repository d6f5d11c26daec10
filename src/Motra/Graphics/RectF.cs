/*
 * Stores a corner and a size and derives the far edges on demand, so changing x or y moves the
 * rectangle instead of stretching it. FromMinMax converts edges to that form, and Intersect uses
 * it to build its result.
 */
using System.Numerics;

namespace Motra.Graphics;

/// <summary>An axis-aligned rectangle: <see cref="x"/>, <see cref="y"/> is the lower-left corner (y up).</summary>
public struct RectF : IEquatable<RectF>
{
    public float x, y, width, height;

    public RectF(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    /// <summary>
    /// Edges are not reordered: xMin 5 with xMax 2 gives width -3.
    /// </summary>
    public static RectF FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 Min => new(x, y);
    public readonly Vector2 Max => new(x + width, y + height);
    public readonly Vector2 Size => new(width, height);
    public readonly Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two adjacent rectangles
    /// is contained in both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public static RectF Intersect(RectF p, RectF q)
    {
        float x0 = Math.Max(p.xMin, q.xMin), y0 = Math.Max(p.yMin, q.yMin);
        float x1 = Math.Min(p.xMax, q.xMax), y1 = Math.Min(p.yMax, q.yMax);
        // Rectangles that only touch count as apart: x spans 0..10 and 10..20 give x0 = x1 = 10,
        // so the result has zero size at (x0, y0).
        return x1 <= x0 || y1 <= y0 ? new RectF(x0, y0, 0, 0) : FromMinMax(x0, y0, x1, y1);
    }

    public readonly bool Equals(RectF o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is RectF r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(RectF p, RectF q) => p.Equals(q);
    public static bool operator !=(RectF p, RectF q) => !p.Equals(q);
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {width} x {height})");
}
