using KalomaPomzy.Core;

namespace KalomaPomzy.Tools.Art;

/// <summary>
/// Whether the twelve fruit tell apart where it is hardest: in the chute of a 540 x 960 window, in greyscale and for
/// each dichromacy. Each picture is shrunk the way the window draws it (trilinear sampling of premultiplied texels at
/// pixel centres, between the two box-filtered mip levels around the shrink factor, as the desktop atlas keeps
/// them), laid over the chute's glass, and compared pixel by pixel.
/// </summary>
public static class Distinctness
{
    /// <summary>A fruit in the chute: 168 canvas units at the chute's scale 0.8, on a window half the canvas wide.</summary>
    public const double ChuteFruitUnits = 168 * 0.8;
    public static readonly int ChuteFruitPixels = (int)Math.Round(ChuteFruitUnits * 540 / 1080);

    /// <summary>What shows behind a fruit in the chute: the mid sea band seen through the tube's white glass (alpha 0.28).</summary>
    public static readonly (byte r, byte g, byte b) Glass = (0x5F, 0xC1, 0xD1);

    /// <summary>
    /// The smallest difference every pair must keep, in L* or ΔE units. The pairs of this pack, each plainly
    /// different to the eye, score 16 or more in every view; in the generated placeholders (one ball in twelve
    /// tints) the pairs players mix up (pineapple and banana, starfruit and guava, passion fruit and mangosteen)
    /// score 1 to 13, and 27 of the 66 pairs fall below this bar.
    /// </summary>
    public const double MinDifference = 14;

    /// <summary>A fruit as the window shows it in the chute: straight sRGB colour over <see cref="Glass"/>, and its coverage.</summary>
    public sealed class Shrunk
    {
        public required int Size { get; init; }
        /// <summary>Composited sRGB, 0..1, Size * Size * 3, top row first.</summary>
        public required double[] Rgb { get; init; }
        /// <summary>Coverage 0..1.</summary>
        public required double[] Alpha { get; init; }
    }

    /// <summary>Mip levels the window's picture pages keep above the base (the desktop atlas's MipLevels).</summary>
    public const int MipLevels = 3;

    public static Shrunk Shrink(RgbaImage src, int size)
    {
        var rgb = new double[size * size * 3];
        var alpha = new double[size * size];
        double sx = (double)src.Width / size, sy = (double)src.Height / size;
        double lod = Math.Clamp(Math.Log2(Math.Max(sx, sy)), 0, MipLevels);
        var levels = MipChain(src, (int)Math.Ceiling(lod));
        int lo = (int)Math.Floor(lod);
        double t = lod - lo;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (pr, pg, pb, pa) = Sample(levels[lo], (x + 0.5) / size, (y + 0.5) / size);
                if (t > 0)
                {
                    var (qr, qg, qb, qa) = Sample(levels[lo + 1], (x + 0.5) / size, (y + 0.5) / size);
                    (pr, pg, pb, pa) = (pr + (qr - pr) * t, pg + (qg - pg) * t, pb + (qb - pb) * t, pa + (qa - pa) * t);
                }
                int k = y * size + x;
                alpha[k] = pa;
                // Premultiplied "over", as the window blends (One, OneMinusSrcAlpha).
                rgb[k * 3] = pr + Glass.r / 255.0 * (1 - pa);
                rgb[k * 3 + 1] = pg + Glass.g / 255.0 * (1 - pa);
                rgb[k * 3 + 2] = pb + Glass.b / 255.0 * (1 - pa);
            }
        return new Shrunk { Size = size, Rgb = rgb, Alpha = alpha };
    }

    /// <summary>One mip level: premultiplied r, g, b, a per texel, 0..1, rows as in the picture.</summary>
    sealed record Level(int Width, int Height, double[] Px);

    // Premultiplied texels, as the atlas stores them, and each smaller level the 2 x 2 average of the one above.
    static List<Level> MipChain(RgbaImage src, int count)
    {
        var px = new double[src.Width * src.Height * 4];
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                int o = src.Offset(x, y), k = (y * src.Width + x) * 4;
                double a = src.Pixels[o + 3] / 255.0;
                px[k] = src.Pixels[o] / 255.0 * a;
                px[k + 1] = src.Pixels[o + 1] / 255.0 * a;
                px[k + 2] = src.Pixels[o + 2] / 255.0 * a;
                px[k + 3] = a;
            }
        var levels = new List<Level> { new(src.Width, src.Height, px) };
        for (int l = 1; l <= count; l++)
        {
            var up = levels[^1];
            int w = Math.Max(1, up.Width / 2), h = Math.Max(1, up.Height / 2);
            var down = new double[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        double sum = 0;
                        for (int j = 0; j < 2; j++)
                            for (int i = 0; i < 2; i++)
                                sum += up.Px[(Math.Min(2 * y + j, up.Height - 1) * up.Width + Math.Min(2 * x + i, up.Width - 1)) * 4 + c];
                        down[(y * w + x) * 4 + c] = sum / 4;
                    }
            levels.Add(new Level(w, h, down));
        }
        return levels;
    }

    // Bilinear at (u, v) in 0..1 of the level, clamped at the edges (the atlas's gutters repeat them).
    static (double r, double g, double b, double a) Sample(Level img, double u, double v)
    {
        double fx = u * img.Width - 0.5, fy = v * img.Height - 0.5;
        int x0 = (int)Math.Floor(fx), y0 = (int)Math.Floor(fy);
        double tx = fx - x0, ty = fy - y0;
        double r = 0, g = 0, b = 0, a = 0;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                double w = (i == 0 ? 1 - tx : tx) * (j == 0 ? 1 - ty : ty);
                int px = Math.Clamp(x0 + i, 0, img.Width - 1), py = Math.Clamp(y0 + j, 0, img.Height - 1);
                int o = (py * img.Width + px) * 4;
                r += w * img.Px[o];
                g += w * img.Px[o + 1];
                b += w * img.Px[o + 2];
                a += w * img.Px[o + 3];
            }
        return (r, g, b, a);
    }

    /// <summary>CIE L*a*b* of every pixel of <paramref name="s"/> as the viewer sees it.</summary>
    public static (double L, double a, double b)[] Seen(Shrunk s, Vision vision)
    {
        var lab = new (double, double, double)[s.Size * s.Size];
        for (int k = 0; k < lab.Length; k++)
        {
            var (r, g, b) = ColorVision.Simulate(vision,
                ColorVision.ToLinear(s.Rgb[k * 3]), ColorVision.ToLinear(s.Rgb[k * 3 + 1]), ColorVision.ToLinear(s.Rgb[k * 3 + 2]));
            lab[k] = ColorVision.Lab(r, g, b);
        }
        return lab;
    }

    /// <summary>Every pair of <paramref name="fruit"/> (kind order), measured at chute size.</summary>
    public static List<PairScore> Measure(IReadOnlyList<RgbaImage> fruit)
    {
        int n = fruit.Count, size = ChuteFruitPixels;
        var shrunk = fruit.Select(f => Shrink(f, size)).ToList();
        var views = new[] { Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia };
        var seen = shrunk.Select(s => views.Select(v => Seen(s, v)).ToArray()).ToList();
        var scores = new List<PairScore>();
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++)
            {
                var sa = shrunk[a].Alpha; var sb = shrunk[b].Alpha;
                int union = 0, both = 0;
                double grey = 0;
                var de = new double[3];
                for (int k = 0; k < sa.Length; k++)
                {
                    bool ia = sa[k] >= 0.5, ib = sb[k] >= 0.5;
                    if (!ia && !ib) continue;
                    union++;
                    if (ia && ib) both++;
                    grey += Math.Abs(seen[a][0][k].L - seen[b][0][k].L);
                    for (int v = 1; v < 4; v++) de[v - 1] += DeltaE(seen[a][v][k], seen[b][v][k]);
                }
                double u = Math.Max(union, 1);
                scores.Add(new PairScore(a, b, grey / u, de[0] / u, de[1] / u, de[2] / u, 1 - both / u));
            }
        return scores;
    }

    static double DeltaE((double L, double a, double b) p, (double L, double a, double b) q)
    {
        double dl = p.L - q.L, da = p.a - q.a, db = p.b - q.b;
        return Math.Sqrt(dl * dl + da * da + db * db);
    }

    /// <summary>The pair table: one line per pair, weakest first, then the smallest pair of each view.</summary>
    public static void Print(IReadOnlyList<PairScore> scores, TextWriter output)
    {
        output.WriteLine($"pairs at {ChuteFruitPixels} px over the chute glass; grey = mean |dL*|, protan/deutan/tritan = mean dE76, silhouette = 1 - IoU");
        output.WriteLine($"{"pair",-28} {"grey",6} {"protan",7} {"deutan",7} {"tritan",7} {"silh",6} {"weakest",8}");
        foreach (var s in scores.OrderBy(s => s.Weakest))
            output.WriteLine(FormattableString.Invariant(
                $"{Name(s.A) + " / " + Name(s.B),-28} {s.Grey,6:0.0} {s.Protan,7:0.0} {s.Deutan,7:0.0} {s.Tritan,7:0.0} {s.Silhouette,6:0.00} {s.Weakest,8:0.0}"));
        Smallest(scores, "grey", s => s.Grey, output);
        Smallest(scores, "protan", s => s.Protan, output);
        Smallest(scores, "deutan", s => s.Deutan, output);
        Smallest(scores, "tritan", s => s.Tritan, output);
        Smallest(scores, "silhouette", s => s.Silhouette, output);
    }

    static void Smallest(IReadOnlyList<PairScore> scores, string what, Func<PairScore, double> get, TextWriter output)
    {
        var s = scores.MinBy(get)!;
        output.WriteLine(FormattableString.Invariant($"smallest {what}: {Name(s.A)} / {Name(s.B)} {get(s):0.00}"));
    }

    public static string Name(int kind) => kind < Fruit.Keys.Length ? Fruit.Keys[kind] : kind.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
