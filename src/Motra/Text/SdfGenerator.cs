namespace Motra.Text;

/// <summary>
/// Fast glyph distance fields: the glyph is rasterised at <see cref="Supersample"/> times the wanted
/// size, an exact Euclidean distance transform (two separable passes, linear time) gives every
/// fine pixel its distance to the outline, and blocks of fine distances are averaged into the output
/// pixels. Three to five times faster than measuring each pixel against every outline curve, and within a
/// fraction of a pixel of it, which the smoothing band hides.
/// </summary>
internal static class SdfGenerator
{
    /// <summary>Fine pixels per output pixel along each axis.</summary>
    public const int Supersample = 4;

    const float Far = float.PositiveInfinity;

    [ThreadStatic] static Buffers? buffers;

    public static SdfBitmap Generate(FontFace face, int glyph, float pixelsPerEm, int padding, byte onEdge, float distanceScale)
    {
        face.BitmapBox(glyph, pixelsPerEm, out int bx0, out int by0, out int bx1, out int by1);
        if (bx1 <= bx0 || by1 <= by0 || face.IsEmpty(glyph)) return default;
        int k = Supersample;
        int w = bx1 - bx0 + 2 * padding, h = by1 - by0 + 2 * padding;
        int fw = w * k, fh = h * k;
        var b = buffers ??= new Buffers();
        b.Ensure(fw * fh, Math.Max(fw, fh));
        var coverage = b.Coverage.AsSpan(0, fw * fh);
        coverage.Clear();

        // The fine raster's box lies inside k times the coarse one, at a whole-pixel offset.
        face.BitmapBox(glyph, pixelsPerEm * k, out int fx0, out int fy0, out int fx1, out int fy1);
        int dx = fx0 - k * (bx0 - padding), dy = fy0 - k * (by0 - padding);
        int rw = Math.Min(fx1 - fx0, fw - dx), rh = Math.Min(fy1 - fy0, fh - dy);
        if (dx < 0 || dy < 0 || rw <= 0 || rh <= 0) return default;
        face.Rasterize(glyph, pixelsPerEm * k, b.Coverage, dy * fw + dx, rw, rh, fw);

        var toInside = b.ToInside.AsSpan(0, fw * fh);
        var toOutside = b.ToOutside.AsSpan(0, fw * fh);
        Transform(coverage, fw, fh, inside: true, toInside, b);
        Transform(coverage, fw, fh, inside: false, toOutside, b);

        var pixels = new byte[w * h];
        float toByte = distanceScale / (k * k * k); // sum of k*k fine distances, fine pixels to coarse
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float sum = 0;
                for (int sy = 0; sy < k; sy++)
                {
                    int fy = y * k + sy;
                    for (int sx = 0; sx < k; sx++)
                    {
                        int fx = x * k + sx;
                        int t = fx * fh + fy;
                        // Fine pixel centres sit half a pixel off the outline they border.
                        sum += coverage[fy * fw + fx] >= 128 ? MathF.Sqrt(toOutside[t]) - 0.5f : 0.5f - MathF.Sqrt(toInside[t]);
                    }
                }
                float v = onEdge + sum * toByte;
                pixels[y * w + x] = (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
            }
        }
        return new SdfBitmap(w, h, bx0 - padding, by0 - padding, pixels);
    }

    /// <summary>
    /// Squared distance from every pixel to the nearest pixel of the chosen side (0 on that side), written
    /// column by column (<paramref name="result"/>[x * h + y]) so both passes read memory in order.
    /// </summary>
    static void Transform(ReadOnlySpan<byte> coverage, int w, int h, bool inside, Span<float> result, Buffers b)
    {
        // Along rows: distance to the nearest feature in the same row, a sweep each way.
        var line = b.Line.AsSpan(0, w);
        for (int y = 0; y < h; y++)
        {
            var row = coverage.Slice(y * w, w);
            float d = Far;
            for (int x = 0; x < w; x++)
            {
                d = (row[x] >= 128) == inside ? 0 : d + 1;
                line[x] = d;
            }
            d = Far;
            for (int x = w - 1; x >= 0; x--)
            {
                d = line[x] == 0 ? 0 : Math.Min(d + 1, line[x]);
                result[x * h + y] = d * d;
            }
        }
        // Along columns: the lower envelope of parabolas (Felzenszwalb and Huttenlocher).
        var f = b.Column.AsSpan(0, h);
        var v = b.Vertices.AsSpan(0, h);
        var z = b.Bounds.AsSpan(0, h + 1);
        for (int x = 0; x < w; x++)
        {
            var column = result.Slice(x * h, h);
            column.CopyTo(f);
            int count = -1;
            for (int q = 0; q < h; q++)
            {
                float fq = f[q];
                if (float.IsInfinity(fq)) continue;
                if (count < 0)
                {
                    count = 0;
                    v[0] = q;
                    z[0] = float.NegativeInfinity;
                    z[1] = float.PositiveInfinity;
                    continue;
                }
                // z[0] is minus infinity, so this stops at the first parabola at the latest.
                float s = Intersect(f, q, v[count]);
                while (s <= z[count])
                {
                    count--;
                    s = Intersect(f, q, v[count]);
                }
                count++;
                v[count] = q;
                z[count] = s;
                z[count + 1] = float.PositiveInfinity;
            }
            if (count < 0) continue; // nothing of that side in this column or its rows: stays far
            int j = 0;
            for (int y = 0; y < h; y++)
            {
                while (z[j + 1] < y) j++;
                int p = v[j];
                column[y] = (y - p) * (y - p) + f[p];
            }
        }
    }

    static float Intersect(Span<float> f, int q, int p) => (f[q] + q * q - (f[p] + p * p)) / (2f * (q - p));

    sealed class Buffers
    {
        public byte[] Coverage = [];
        public float[] ToInside = [], ToOutside = [], Column = [], Bounds = [], Line = [];
        public int[] Vertices = [];

        public void Ensure(int pixels, int side)
        {
            if (Coverage.Length < pixels)
            {
                Coverage = new byte[pixels];
                ToInside = new float[pixels];
                ToOutside = new float[pixels];
            }
            if (Column.Length < side + 1)
            {
                Column = new float[side + 1];
                Vertices = new int[side + 1];
                Bounds = new float[side + 2];
                Line = new float[side + 1];
            }
        }
    }
}
