using System.Numerics;
using Motra.Graphics;
using Motra.Render;
using Motra.Text;

namespace KalomaPomzy.Window.Tests;

/// <summary>Small builders for hand-made draw lists.</summary>
static class Quads
{
    public static Texture Solid(Color c, int size = 4, FilterMode filter = FilterMode.Bilinear)
    {
        var t = new Texture(size, size, filter, "solid");
        var px = new Color[size * size];
        Array.Fill(px, c);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    public static ref DrawQuad Rect(DrawList list, Texture tex, RectF r, Color tint, Vector4? uv = null)
    {
        return ref list.AddImage(tex, r, tint, uv);
    }

    /// <summary>A square of side <paramref name="side"/> around <paramref name="centre"/>, turned by <paramref name="degrees"/>.</summary>
    public static ref DrawQuad Rotated(DrawList list, Texture tex, Vector2 centre, float side, float degrees, Color tint)
    {
        ref DrawQuad q = ref Rect(list, tex, new RectF(0, 0, 1, 1), tint);
        var rot = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
        float h = side / 2;
        q.P0 = centre + Vector2.Transform(new Vector2(-h, -h), rot);
        q.P1 = centre + Vector2.Transform(new Vector2(h, -h), rot);
        q.P2 = centre + Vector2.Transform(new Vector2(h, h), rot);
        q.P3 = centre + Vector2.Transform(new Vector2(-h, h), rot);
        return ref q;
    }

    /// <summary>
    /// A disc as a distance field stored as glyph pages store it: the edge alpha at <paramref name="radius"/> texels, falling by 0.5 over
    /// <paramref name="pad"/> texels outside (and rising inside), RGB white.
    /// </summary>
    public static Texture DiscField(int size, float radius, float pad)
    {
        var t = new Texture(size, size, FilterMode.Bilinear, "disc-field");
        var px = new Color[size * size];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c, c));
                px[y * size + x] = new Color(1, 1, 1, Math.Clamp(SdfParams.OnEdgeAlpha + (radius - d) / (2 * pad), 0f, 1f));
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
