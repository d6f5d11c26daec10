using System.Globalization;
using System.Numerics;
using KalomaPomzy.Core;
using Motra.Graphics;

namespace KalomaPomzy.View.Draw;

/// <summary>
/// Every generated picture of the game: panels, rims, glows, discs, icons, fruit placeholders and gradients,
/// computed from formulas over the unit square (y up) and cached by key for the life of the process.
/// Most pictures are white with an anti-aliased alpha mask, so that whoever shows them tints them.
/// The same for every run, so shared by all of them: runs side by side (tests) take turns through one lock.
/// </summary>
public static partial class TexGen
{
    // Single-precision pi, so shapes come out the same wherever they are computed.
    const float PI = 3.1415927f;

    static readonly Lock gate = new();
    static readonly Dictionary<string, Texture> cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    /// <summary>The cached texture for <paramref name="key"/>, or a new <paramref name="w"/> x <paramref name="h"/>
    /// one whose pixel (i, j), row 0 at the bottom, is <paramref name="f"/>((i + 0.5) / w, (j + 0.5) / h).</summary>
    /// <remarks>A live texture already under the key wins, whatever size or formula this call passes.</remarks>
    public static Texture Make(string key, int w, int h, Func<float, float, Color> f, bool point = false)
    {
        lock (gate) return MakeLocked(key, w, h, f, point);
    }

    static Texture MakeLocked(string key, int w, int h, Func<float, float, Color> f, bool point)
    {
        if (cache.TryGetValue(key, out var have) && !have.IsDestroyed) return have;
        var tex = new Texture(w, h, point ? FilterMode.Point : FilterMode.Bilinear, key);
        // Straight into the texture's bytes (as SetPixels would store them): a staging array of float colours
        // rented from the shared pool would stay there, on the large-object heap, for the life of the process.
        var px = tex.Pixels;
        for (int j = 0; j < h; j++)
        {
            float v = (j + 0.5f) / h;
            int o = j * w * 4;
            for (int i = 0; i < w; i++, o += 4)
            {
                Color c = f((i + 0.5f) / w, v);
                px[o] = Color.ToByte(c.r);
                px[o + 1] = Color.ToByte(c.g);
                px[o + 2] = Color.ToByte(c.b);
                px[o + 3] = Color.ToByte(c.a);
            }
        }
        tex.Apply();
        cache[key] = tex;
        return tex;
    }

    /// <summary>The cached sprite of the whole of <paramref name="t"/> for this pixels-per-unit, pivot at the centre.
    /// 0 or less means the texture's width (one unit across). The border only counts when the sprite is made.</summary>
    public static Sprite SpriteOf(Texture t, float pixelsPerUnit = 0, Vector4 border = default)
    {
        string key = SpriteKey(t, pixelsPerUnit);
        lock (gate)
        {
            if (sprites.TryGetValue(key, out var have) && !have.IsDestroyed) return have;
            var sprite = Sprite.Create(t, pixelsPerUnit > 0 ? pixelsPerUnit : t.Width, border);
            sprites[key] = sprite;
            return sprite;
        }
    }

    // Adding 0 turns -0 into 0, which would otherwise print as "-0": equal values, one key.
    internal static string SpriteKey(Texture t, float pixelsPerUnit) =>
        t.Id.ToString(CultureInfo.InvariantCulture) + ":" + (pixelsPerUnit + 0f).ToString(CultureInfo.InvariantCulture);

    // ---- distance primitives (negative inside) ----

    public static Vector2 V(float x, float y) => new(x, y);

    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>Distance to the capsule of radius <paramref name="r"/> around the segment a-b.</summary>
    public static float Seg(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        Vector2 d = b - a, pa = p - a;
        float dd = Vector2.Dot(d, d);
        float t = dd > 0 ? Math.Clamp(Vector2.Dot(pa, d) / dd, 0f, 1f) : 0f;
        return (pa - d * t).Length() - r;
    }

    /// <summary>Distance to the closed polygon <paramref name="v"/> (at least one vertex), negative inside.</summary>
    public static float Poly(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float m = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            float ee = Vector2.Dot(e, e);
            float t = ee > 0 ? Math.Clamp(Vector2.Dot(w, e) / ee, 0f, 1f) : 0f;
            m = MathF.Min(m, (w - e * t).LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < v[i].X + (p.Y - v[i].Y) * e.X / e.Y) inside = !inside;
        }
        float d = MathF.Sqrt(m);
        return inside ? -d : d;
    }

    static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    static Color WhiteAlpha(float a) => new(1f, 1f, 1f, a);

    // ---- icons ----

    /// <summary>Signed distance of <paramref name="p"/> to the icon shape <paramref name="name"/> (exact, case-sensitive);
    /// any other name is the centred disc of radius 0.3.</summary>
    public static float IconSdf(string name, Vector2 p) => IconShape(name)(p);

    public static Texture IconTex(string name)
    {
        string key = "icon_" + name;
        if (Cached(key) is { } have) return have;
        var shape = IconShape(name);
        // Half a pixel's worth of alpha per pixel of distance: a two-pixel edge centred on the outline.
        return Make(key, 128, 128, (u, v) => WhiteAlpha(Clamp01(0.5f - shape(new Vector2(u, v)) * 128f * 0.5f)));
    }

    public static Sprite Icon(string name) => SpriteOf(IconTex(name), 0, Vector4.Zero);

    // ---- fixed pictures ----

    static readonly Vector4 PanelBorder = new(42, 42, 42, 42);

    /// <summary>The rounded panel fill, nine-sliced.</summary>
    public static Sprite Round => SpriteOf(Make("round", 128, 128, (u, v) => WhiteAlpha(Clamp01(0.5f - PanelDistance(u, v)))), 100, PanelBorder);

    /// <summary>The panel's rim, about 8 pixels wide inside its edge, nine-sliced.</summary>
    public static Sprite RoundRim => SpriteOf(Make("roundrim", 128, 128, (u, v) =>
    {
        float d = PanelDistance(u, v);
        return WhiteAlpha(Clamp01(0.5f - d) * Clamp01(d + 7.5f));
    }), 100, PanelBorder);

    /// <summary>A soft round glow, strongest at the centre.</summary>
    public static Texture Dot => Make("dot", 64, 64, (u, v) =>
    {
        float s = Clamp01(1f - 2f * Length(u - 0.5f, v - 0.5f));
        return WhiteAlpha(s * s);
    });

    public static Texture White => Make("white", 4, 4, (_, _) => Color.White);

    /// <summary>A hard-edged disc filling the picture.</summary>
    public static Sprite Disc => SpriteOf(Make("disc", 128, 128, (u, v) => WhiteAlpha(Clamp01((0.5f - Length(u - 0.5f, v - 0.5f)) * 128f))), 0, Vector4.Zero);

    static readonly Vector2[] DropTip = [V(0.5f, 0.96f), V(0.74f, 0.44f), V(0.26f, 0.44f)];

    /// <summary>A water drop, point up.</summary>
    public static Sprite Drop => SpriteOf(Make("drop", 64, 64, (u, v) =>
    {
        var p = new Vector2(u, v);
        float d = MathF.Min(Circle(p, V(0.5f, 0.36f), 0.26f), Poly(p, DropTip));
        return WhiteAlpha(Clamp01(0.5f - 64f * d));
    }), 0, Vector4.Zero);

    /// <summary>Rounded rectangle over the whole 128-pixel square, corner radius 40, in pixels.</summary>
    static float PanelDistance(float u, float v)
    {
        float qx = MathF.Abs(u - 0.5f) * 128f - 64f + 40f;
        float qy = MathF.Abs(v - 0.5f) * 128f - 64f + 40f;
        return MathF.Min(MathF.Max(qx, qy), 0f) + Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) - 40f;
    }

    static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    // ---- fruit and scenery ----

    static readonly Color LeafGreen = new(0.25f, 0.7f, 0.3f);

    /// <summary>A shaded fruit in the tint of <paramref name="kind"/> with a darker rim, a highlight and a leaf;
    /// used wherever no fruit art is packaged.</summary>
    public static Sprite FruitPlaceholder(int kind)
    {
        string key = "fruit" + kind.ToString(CultureInfo.InvariantCulture);
        if (Cached(key) is not { } tex)
        {
            // A kind outside the table (say, read from a damaged save) gets a white fruit rather than an exception.
            string? hex = kind >= 0 && kind < Fruit.Tints.Length ? Fruit.Tints[kind] : null;
            Color tint = HtmlColor.Parse("#" + hex, Color.White);
            tex = Make(key, 160, 160, (u, v) => FruitPixel(tint, u, v));
        }
        return SpriteOf(tex, 160, Vector4.Zero);
    }

    static Color FruitPixel(Color tint, float u, float v)
    {
        var p = new Vector2(u, v);
        float body = Circle(p, V(0.5f, 0.45f), 0.38f);
        float leaf = MathF.Max(Circle(p, V(0.6f, 0.86f), 0.12f), Circle(p, V(0.66f, 0.78f), 0.12f));
        float bodyA = Clamp01(0.5f - 160f * body);
        float leafA = Clamp01(0.5f - 160f * leaf);
        float alpha = MathF.Max(bodyA, leafA);
        if (leafA > bodyA) return LeafGreen.WithAlpha(alpha);

        float s = Vector2.Distance(p, V(0.36f, 0.6f));
        float shade = 1.15f - 0.45f * MathF.Min(1.6f * s, 1f);
        float hl = Clamp01(1f - 9f * s) * 0.8f;
        float rimT = (body > -0.02f ? 1f : 0f) * Clamp01(1f - 60f * MathF.Abs(body)) * 0.8f;
        return new Color(Channel(tint.r), Channel(tint.g), Channel(tint.b), alpha);

        float Channel(float t)
        {
            float shaded = t * shade;
            float b = shaded + (1f - shaded) * hl;
            return b + (0.45f * t - b) * rimT;
        }
    }

    /// <summary>A vertical gradient, <paramref name="bottom"/> at the bottom edge. Cached by key alone: a later
    /// request under the same key gets the first picture, whatever colours it passes.</summary>
    public static Sprite Gradient(string key, Color top, Color bottom)
    {
        var tex = Make("grad_" + key, 4, 128, (_, v) => Color.LerpUnclamped(bottom, top, Clamp01(v)));
        return SpriteOf(tex, 0, Vector4.Zero);
    }

    /// <summary>Forgets every picture: the next use makes it again (the start-up benchmark measures from none).</summary>
    internal static void Clear()
    {
        lock (gate)
        {
            cache.Clear();
            sprites.Clear();
        }
    }

    static Texture? Cached(string key)
    {
        lock (gate) return cache.TryGetValue(key, out var t) && !t.IsDestroyed ? t : null;
    }

    internal static bool IsCached(string key) => Cached(key) != null;
}
