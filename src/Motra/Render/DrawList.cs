using System.Numerics;
using Motra.Graphics;

namespace Motra.Render;

public enum QuadKind : byte
{
    /// <summary>A texture sampled as colour, multiplied by the tint.</summary>
    Image,

    /// <summary>
    /// A distance-field glyph: the texture's alpha is the distance, the tint colours the face; with an
    /// outline width the same quad also draws the ring around it (the one-quad form).
    /// </summary>
    Text,

    /// <summary>
    /// The outline pass of an outlined text: the glyph's field filled in <see cref="DrawQuad.OutlineColor"/>
    /// out to dilation plus outline width. A text's outline quads all come before its face quads (plain
    /// <see cref="Text"/> quads without outline), so no letter's outline covers its neighbour's face.
    /// </summary>
    TextOutline,
}

/// <summary>
/// One textured quad in screen pixels (origin lower-left, y up). The corners run counter-clockwise:
/// P0 lower-left (u0, v0), P1 lower-right (u1, v0), P2 upper-right (u1, v1), P3 upper-left (u0, v1),
/// so any 2D affine transform of a rectangle is drawn exactly.
/// </summary>
public struct DrawQuad
{
    public Texture Texture;
    public QuadKind Kind;
    public Vector2 P0, P1, P2, P3;

    /// <summary>u0, v0, u1, v1.</summary>
    public Vector4 Uv;

    /// <summary>Straight-alpha tint; the backend premultiplies.</summary>
    public Color Color;

    /// <summary>When <see cref="Clipped"/>, only pixels inside this screen rectangle are drawn.</summary>
    public RectF Clip;
    public bool Clipped;

    // Distance-field parameters (Kind == Text).
    /// <summary>Outline colour, straight alpha.</summary>
    public Color OutlineColor;

    /// <summary>Outline width as a fraction of the distance range (0 = no outline).</summary>
    public float OutlineWidth;

    /// <summary>Face dilation as a fraction of the distance range (positive thickens).</summary>
    public float Dilation;

    /// <summary>Distance units per screen pixel at this glyph's size, for anti-aliasing width.</summary>
    public float Sharpness;
}

/// <summary>What one frame draws, in order (later quads over earlier ones). Reused from frame to frame.</summary>
public sealed class DrawList
{
    DrawQuad[] items = new DrawQuad[256];

    public int Count { get; private set; }

    /// <summary>Screen size in pixels this list was built for.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Colour the frame is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public ReadOnlySpan<DrawQuad> Items => items.AsSpan(0, Count);

    public ref DrawQuad this[int index] => ref items[index];

    public void Clear() => Count = 0;

    public ref DrawQuad Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref DrawQuad q = ref items[Count++];
        q = default;
        return ref q;
    }

    public void Add(in DrawQuad quad) => Add() = quad;

    /// <summary>An upright image quad over the screen rectangle <paramref name="r"/>; <paramref name="uv"/> defaults to the whole texture.</summary>
    public ref DrawQuad AddImage(Texture texture, RectF r, Color tint, Vector4? uv = null)
    {
        ref DrawQuad q = ref Add();
        q.Texture = texture;
        q.Kind = QuadKind.Image;
        q.P0 = new Vector2(r.xMin, r.yMin);
        q.P1 = new Vector2(r.xMax, r.yMin);
        q.P2 = new Vector2(r.xMax, r.yMax);
        q.P3 = new Vector2(r.xMin, r.yMax);
        q.Uv = uv ?? new Vector4(0, 0, 1, 1);
        q.Color = tint;
        return ref q;
    }
}
