using Motra.Graphics;
using Motra.Render;

namespace Motra.Desktop;

/// <summary>A pixel rectangle of the viewport, lower-left origin.</summary>
readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Top => Y + H;
    public long Area => (long)W * H;
    public bool Touches(PixelRect o) => X <= o.Right && o.X <= Right && Y <= o.Top && o.Y <= Top;
    public PixelRect Union(PixelRect o)
    {
        int x = Math.Min(X, o.X), y = Math.Min(Y, o.Y);
        return new PixelRect(x, y, Math.Max(Right, o.Right) - x, Math.Max(Top, o.Top) - y);
    }
}

/// <summary>
/// What the renderer drew last (a copy of the quads with their textures' versions) and how a new list differs
/// from it: the run of quads both start with, and the screen rectangles where they differ.
/// </summary>
sealed class LastFrame
{
    /// <summary>Pixels of margin round a changed quad: its smoothing band and filtering reach that far.</summary>
    const int Margin = 2;

    /// <summary>More separate rectangles than this are drawn as their union.</summary>
    const int MaxRects = 24;

    DrawQuad[] last = [];
    int[] versions = [];
    int count = -1, width, height;
    Color clear;

    /// <summary>Whether <paramref name="quads"/> has as many quads as the last frame, over the same clear colour and viewport size.</summary>
    public bool SameShape(ReadOnlySpan<DrawQuad> quads, Color clearColor, Viewport vp) =>
        count == quads.Length && SameStage(clearColor, vp);

    bool SameStage(Color clearColor, Viewport vp) =>
        count >= 0 && vp.Width == width && vp.Height == height
        && clear.r == clearColor.r && clear.g == clearColor.g && clear.b == clearColor.b && clear.a == clearColor.a;

    bool Unchanged(ReadOnlySpan<DrawQuad> quads, int i) =>
        FrameChangeTracker.Same(in quads[i], in last[i]) && FrameChangeTracker.Stamp(quads[i].Texture) == versions[i];

    /// <summary>How many quads at the start of <paramref name="quads"/> are as they were last frame.</summary>
    public int SharedPrefix(ReadOnlySpan<DrawQuad> quads, Color clearColor, Viewport vp)
    {
        if (!SameStage(clearColor, vp)) return 0;
        int n = Math.Min(quads.Length, count), i = 0;
        while (i < n && Unchanged(quads, i)) i++;
        return i;
    }

    /// <summary>
    /// The rectangles (viewport pixels) where <paramref name="quads"/> puts other pixels than the last frame, merged
    /// where they touch; false when the lists do not line up or the change covers more than
    /// <paramref name="maxShare"/> of the viewport, so drawing it all costs no more.
    /// </summary>
    public bool Damage(ReadOnlySpan<DrawQuad> quads, Color clearColor, Viewport vp, float maxShare, List<PixelRect> into)
    {
        into.Clear();
        if (!SameShape(quads, clearColor, vp)) return false;
        for (int i = 0; i < quads.Length; i++)
        {
            if (Unchanged(quads, i)) continue;
            Add(into, Bounds(in quads[i], vp));
            Add(into, Bounds(in last[i], vp));
            if (into.Count > MaxRects)
            {
                var all = into[0];
                for (int k = 1; k < into.Count; k++) all = all.Union(into[k]);
                into.Clear();
                into.Add(all);
            }
        }
        long area = 0;
        foreach (var r in into) area += r.Area;
        return area <= maxShare * vp.Width * vp.Height;
    }

    // Adds r, merging it with every rectangle it touches (and those with each other).
    static void Add(List<PixelRect> rects, PixelRect? maybe)
    {
        if (maybe is not { } r) return;
        for (int k = 0; k < rects.Count; k++)
        {
            if (!rects[k].Touches(r)) continue;
            r = r.Union(rects[k]);
            rects.RemoveAt(k);
            k = -1;
        }
        rects.Add(r);
    }

    static PixelRect? Bounds(in DrawQuad q, Viewport vp)
    {
        if (q.Texture == null) return null;
        float x0 = Math.Min(Math.Min(q.P0.X, q.P1.X), Math.Min(q.P2.X, q.P3.X));
        float x1 = Math.Max(Math.Max(q.P0.X, q.P1.X), Math.Max(q.P2.X, q.P3.X));
        float y0 = Math.Min(Math.Min(q.P0.Y, q.P1.Y), Math.Min(q.P2.Y, q.P3.Y));
        float y1 = Math.Max(Math.Max(q.P0.Y, q.P1.Y), Math.Max(q.P2.Y, q.P3.Y));
        if (q.Clipped)
        {
            x0 = Math.Max(x0, q.Clip.xMin); x1 = Math.Min(x1, q.Clip.xMax);
            y0 = Math.Max(y0, q.Clip.yMin); y1 = Math.Min(y1, q.Clip.yMax);
        }
        int px0 = Math.Max(0, (int)MathF.Floor(x0 * vp.Scale) - Margin), py0 = Math.Max(0, (int)MathF.Floor(y0 * vp.Scale) - Margin);
        int px1 = Math.Min(vp.Width, (int)MathF.Ceiling(x1 * vp.Scale) + Margin), py1 = Math.Min(vp.Height, (int)MathF.Ceiling(y1 * vp.Scale) + Margin);
        if (px1 <= px0 || py1 <= py0) return null;
        return new PixelRect(px0, py0, px1 - px0, py1 - py0);
    }

    public void Remember(ReadOnlySpan<DrawQuad> quads, Color clearColor, Viewport vp)
    {
        if (last.Length < quads.Length)
        {
            last = new DrawQuad[Math.Max(quads.Length, last.Length * 2)];
            versions = new int[last.Length];
        }
        if (count > quads.Length) Array.Clear(last, quads.Length, count - quads.Length);
        quads.CopyTo(last);
        for (int i = 0; i < quads.Length; i++) versions[i] = FrameChangeTracker.Stamp(quads[i].Texture);
        count = quads.Length;
        clear = clearColor;
        width = vp.Width;
        height = vp.Height;
    }

    public void Forget() => count = -1;
}
