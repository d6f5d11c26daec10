namespace Motra.Text;

/// <summary>
/// Finds a distance field's letter holes: outside pixels that no path of pixels farther than
/// <see cref="Mouth"/> from the ink joins to the bitmap's border. These are the counters of "a", "o", "e"
/// and the pockets behind a mouth so narrow that any dilation pinches it shut (the hook of a heavy "a").
/// Each hole gets its depth, the distance of its deepest pixel from the outline in byte steps, which also
/// spreads <see cref="Spread"/> pixels into the ink (and the mouth) around it, so bilinear sampling near
/// the hole's edge reads the hole's depth and not "no hole".
///
/// Every other outside pixel gets its fill: how far its distance must rise to the lowest ridge it has to
/// cross on its way out (a priority flood from the border, through outside pixels only). A pixel behind a
/// ridge is in a pocket that a face or outline reaching past the ridge shuts; the shader adds the fill to
/// the distance so a shut pocket is covered instead of left as a speck of another colour.
/// </summary>
internal static class GlyphHoles
{
    public const int Spread = 2;

    /// <summary>Byte steps of distance (0.6 atlas pixel) a hole's mouth may be open each side and still count as shut.</summary>
    public const int Mouth = 8;

    /// <summary>
    /// One byte per pixel each (rows as in the field): <paramref name="depths"/> the hole depth or
    /// <see cref="SdfParams.NoHole"/> (null when the glyph has no hole), <paramref name="fills"/> the pocket
    /// fill in byte steps (null when nothing needs filling).
    /// </summary>
    public static void Find(in SdfBitmap field, byte onEdge, out byte[]? depths, out byte[]? fills)
    {
        depths = fills = null;
        if (field.IsEmpty) return;
        int w = field.Width, h = field.Height;
        byte[] px = field.Pixels!;
        int open = onEdge - Mouth; // pixels below this are open space
        // 0 not yet reached, -1 outside joined to the border, k > 0 hole k.
        var label = new int[w * h];
        var stack = new int[w * h];
        int top = 0;
        for (int x = 0; x < w; x++) { Seed(x); Seed((h - 1) * w + x); }
        for (int y = 0; y < h; y++) { Seed(y * w); Seed(y * w + w - 1); }
        Fill(-1, out _);

        int holes = 0;
        var depthOf = new List<byte>();
        for (int i = 0; i < px.Length; i++)
        {
            if (label[i] != 0 || px[i] >= open) continue;
            holes++;
            label[i] = holes;
            stack[top++] = i;
            Fill(holes, out int deepest);
            depthOf.Add((byte)(onEdge - deepest));
        }
        fills = Fills(px, w, h, onEdge, label);
        if (holes == 0) return;

        var depth = depths = new byte[w * h];
        Array.Fill(depth, SdfParams.NoHole);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (label[i] > 0) { depth[i] = depthOf[label[i] - 1]; continue; }
                if (px[i] < open) continue; // open space joined to the border
                byte best = SdfParams.NoHole;
                for (int sy = Math.Max(0, y - Spread); sy <= Math.Min(h - 1, y + Spread); sy++)
                    for (int sx = Math.Max(0, x - Spread); sx <= Math.Min(w - 1, x + Spread); sx++)
                    {
                        int l = label[sy * w + sx];
                        if (l > 0 && depthOf[l - 1] < best) best = depthOf[l - 1];
                    }
                depth[i] = best;
            }

        void Seed(int i)
        {
            if (label[i] != 0 || px[i] >= open) return;
            label[i] = -1;
            stack[top++] = i;
        }

        void Fill(int id, out int deepest)
        {
            deepest = onEdge;
            while (top > 0)
            {
                int i = stack[--top];
                if (px[i] < deepest) deepest = px[i];
                int x = i % w;
                if (x > 0) Push(i - 1, id);
                if (x < w - 1) Push(i + 1, id);
                if (i >= w) Push(i - w, id);
                if (i < w * (h - 1)) Push(i + w, id);
            }
        }

        void Push(int i, int id)
        {
            if (label[i] != 0 || px[i] >= open) return;
            label[i] = id;
            stack[top++] = i;
        }
    }

    static byte[]? Fills(byte[] px, int w, int h, byte onEdge, int[] label)
    {
        // Outside pixels only, holes left out, lowest level first: each pixel's level is the highest it had to climb.
        var level = new byte[w * h];
        var done = new bool[w * h];
        var queue = new PriorityQueue<int, int>();
        for (int x = 0; x < w; x++) { Enter(x, 0); Enter((h - 1) * w + x, 0); }
        for (int y = 0; y < h; y++) { Enter(y * w, 0); Enter(y * w + w - 1, 0); }
        bool any = false;
        while (queue.TryDequeue(out int i, out _))
        {
            int l = level[i];
            int x = i % w;
            if (x > 0) Enter(i - 1, l);
            if (x < w - 1) Enter(i + 1, l);
            if (i >= w) Enter(i - w, l);
            if (i < w * (h - 1)) Enter(i + w, l);
        }
        if (!any) return null;
        var fill = new byte[w * h];
        for (int i = 0; i < fill.Length; i++) fill[i] = done[i] ? (byte)(level[i] - px[i]) : (byte)0;
        return fill;

        void Enter(int i, int from)
        {
            if (done[i] || px[i] >= onEdge || label[i] > 0) return;
            done[i] = true;
            int l = Math.Max(px[i], from);
            if (l > px[i]) any = true;
            level[i] = (byte)l;
            queue.Enqueue(i, l);
        }
    }
}
