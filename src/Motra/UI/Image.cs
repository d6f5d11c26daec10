using System.Numerics;
using Motra.Graphics;
using Motra.Render;

namespace Motra.UI;

/// <summary>A sprite in the node's rectangle: whole, nine-sliced or filled from the bottom, tinted.</summary>
public sealed class Image : Drawable
{
    public Sprite? Sprite { get; set; }

    public ImageMode Mode { get; set; }

    /// <summary>Nine-sliced drawing on or off (off is <see cref="ImageMode.Simple"/>).</summary>
    public bool Sliced
    {
        get => Mode == ImageMode.Sliced;
        set => Mode = value ? ImageMode.Sliced : ImageMode.Simple;
    }

    /// <summary>The shown share (0..1) of a <see cref="ImageMode.FillFromBottom"/> image.</summary>
    public float FillAmount
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>Keeps the sprite's width-to-height ratio, fitted inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Keeps the sprite's ratio and grows it until it covers the whole rectangle (the excess spills over).</summary>
    public bool CoverAspect { get; set; }

    internal override void Emit(DrawList list, in UiDrawState state, in RectF rectLocal)
    {
        Color c = Color;
        c.a *= state.Alpha;
        if (c.a <= 0) return;
        Sprite? sprite = Sprite is { IsDestroyed: false } s ? s : null;
        Texture tex = sprite?.Texture ?? UiDraw.WhiteTexture;
        Vector4 uv = sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        Vector2 spriteSize = sprite?.Rect.Size ?? Vector2.One;

        if (Mode == ImageMode.Sliced && sprite != null && sprite.HasBorder)
        {
            EmitSliced(list, state, rectLocal, sprite, c);
            return;
        }

        RectF r = rectLocal;
        Vector2 pivot = Rect.Pivot;
        if (sprite != null)
        {
            if (CoverAspect) r = ImageGeometry.Cover(r, spriteSize, pivot);
            else if (PreserveAspect) r = ImageGeometry.Fit(r, spriteSize, pivot);
        }
        if (Mode == ImageMode.FillFromBottom)
        {
            if (FillAmount <= 0) return;
            ImageGeometry.FillFromBottom(ref r, ref uv, FillAmount);
        }
        UiDraw.Quad(list, tex, state, r.xMin, r.yMin, r.xMax, r.yMax, uv, c);
    }

    void EmitSliced(DrawList list, in UiDrawState state, in RectF r, Sprite sprite, Color c)
    {
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        ImageGeometry.Slices(r, sprite, state.Canvas.ReferencePixelsPerUnit, xs, ys, us, vs);
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0) continue;
                UiDraw.Quad(list, sprite.Texture, state, xs[i], ys[j], xs[i + 1], ys[j + 1],
                    new Vector4(us[i], vs[j], us[i + 1], vs[j + 1]), c);
            }
        }
    }
}
