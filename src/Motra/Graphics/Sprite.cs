using System.Numerics;

namespace Motra.Graphics;

/// <summary>A picture cut from a texture: a pixel rectangle, a pivot, a scale and a nine-slice border.</summary>
public sealed class Sprite
{
    bool destroyed;

    /// <param name="rect">The part of the texture, in pixels (lower-left origin).</param>
    /// <param name="pivot">The pivot as a fraction of <paramref name="rect"/>.</param>
    /// <param name="pixelsPerUnit">Texture pixels per world unit; must be positive.</param>
    /// <param name="border">Nine-slice border in pixels: X left, Y bottom, Z right, W top.</param>
    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit, Vector4 border = default)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>The whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit, Vector4 border = default) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    public Texture Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Width and height in world units.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    /// <summary>Texture coordinates of the sprite rectangle: (u0, v0) lower-left, (u1, v1) upper-right.</summary>
    public Vector4 Uv => new(Rect.xMin / Texture.Width, Rect.yMin / Texture.Height, Rect.xMax / Texture.Width, Rect.yMax / Texture.Height);

    /// <summary>A sprite is gone once it, or its texture, was destroyed.</summary>
    public bool IsDestroyed => destroyed || Texture.IsDestroyed;

    public void Destroy() => destroyed = true;
}
