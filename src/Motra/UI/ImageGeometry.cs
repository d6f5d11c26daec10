using System.Numerics;
using Motra.Graphics;

namespace Motra.UI;

/// <summary>
/// The rectangles an image draws, in the element's local units: whole, fitted or covering the rectangle,
/// filled from the bottom, or cut into nine slices whose border keeps its size while the middle stretches.
/// </summary>
public static class ImageGeometry
{
    /// <summary>
    /// The largest rectangle of the sprite's width-to-height ratio inside <paramref name="rect"/>,
    /// placed by the pivot (a centred pivot centres it).
    /// </summary>
    public static RectF Fit(in RectF rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || rect.width <= 0 || rect.height <= 0) return rect;
        float spriteRatio = spriteSize.X / spriteSize.Y, rectRatio = rect.width / rect.height;
        RectF r = rect;
        if (spriteRatio > rectRatio)
        {
            float h = rect.width / spriteRatio;
            r.y += (rect.height - h) * pivot.Y;
            r.height = h;
        }
        else
        {
            float w = rect.height * spriteRatio;
            r.x += (rect.width - w) * pivot.X;
            r.width = w;
        }
        return r;
    }

    /// <summary>
    /// The smallest rectangle of the sprite's ratio that covers <paramref name="rect"/> on both sides,
    /// grown about the pivot; the excess lies outside the rectangle.
    /// </summary>
    public static RectF Cover(in RectF rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || rect.width <= 0 || rect.height <= 0) return rect;
        float spriteRatio = spriteSize.X / spriteSize.Y, rectRatio = rect.width / rect.height;
        RectF r = rect;
        if (spriteRatio > rectRatio)
        {
            float w = rect.height * spriteRatio;
            r.x -= (w - rect.width) * pivot.X;
            r.width = w;
        }
        else
        {
            float h = rect.width / spriteRatio;
            r.y -= (h - rect.height) * pivot.Y;
            r.height = h;
        }
        return r;
    }

    /// <summary>The lower <paramref name="amount"/> (0..1) of the rectangle and of the texture rectangle.</summary>
    public static void FillFromBottom(ref RectF rect, ref Vector4 uv, float amount)
    {
        float t = Math.Clamp(amount, 0f, 1f);
        rect.height *= t;
        uv.W = uv.Y + (uv.W - uv.Y) * t;
    }

    /// <summary>
    /// Border widths in local units (X left, Y bottom, Z right, W top): sprite pixels divided by the sprite's
    /// pixels per unit, times the canvas's reference pixels per unit. Opposite borders that would not fit
    /// in the rectangle shrink in proportion until they meet.
    /// </summary>
    public static Vector4 SliceBorder(Vector4 borderPixels, float spritePixelsPerUnit, float referencePixelsPerUnit, Vector2 rectSize)
    {
        float k = referencePixelsPerUnit / spritePixelsPerUnit;
        Vector4 b = borderPixels * k;
        float sx = b.X + b.Z, sy = b.Y + b.W;
        if (sx > rectSize.X && sx > 0)
        {
            float f = Math.Max(rectSize.X, 0f) / sx;
            b.X *= f; b.Z *= f;
        }
        if (sy > rectSize.Y && sy > 0)
        {
            float f = Math.Max(rectSize.Y, 0f) / sy;
            b.Y *= f; b.W *= f;
        }
        return b;
    }

    /// <summary>
    /// The grid of a nine-sliced image: four x and four y lines in local units and the matching four u and
    /// four v texture coordinates. Slice (i, j) spans xs[i]..xs[i+1], ys[j]..ys[j+1].
    /// </summary>
    public static void Slices(in RectF rect, Sprite sprite, float referencePixelsPerUnit,
        Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        Vector4 b = SliceBorder(sprite.Border, sprite.PixelsPerUnit, referencePixelsPerUnit, rect.Size);
        xs[0] = rect.xMin; xs[1] = rect.xMin + b.X; xs[2] = rect.xMax - b.Z; xs[3] = rect.xMax;
        ys[0] = rect.yMin; ys[1] = rect.yMin + b.Y; ys[2] = rect.yMax - b.W; ys[3] = rect.yMax;

        // The texture grid is the sprite rectangle cut at its own pixel border.
        RectF sr = sprite.Rect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Vector4 bp = sprite.Border;
        us[0] = sr.xMin / tw; us[1] = (sr.xMin + bp.X) / tw; us[2] = (sr.xMax - bp.Z) / tw; us[3] = sr.xMax / tw;
        vs[0] = sr.yMin / th; vs[1] = (sr.yMin + bp.Y) / th; vs[2] = (sr.yMax - bp.W) / th; vs[3] = sr.yMax / th;
    }
}
