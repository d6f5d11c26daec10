namespace Motra.Desktop;

/// <summary>
/// Packs rectangles into a fixed area along a skyline: the top edge of what is placed so far, as runs of
/// equal height. A rectangle goes where its top ends lowest (then leftmost), resting on the highest run
/// under it. Unlike shelves, a short picture beside a tall one fills the room above its neighbours, so a
/// page holds a glyph page, a logo and a row of pictures without starting another.
/// </summary>
public sealed class SkylinePacker
{
    struct Run
    {
        public int X, Y, Width;
    }

    readonly List<Run> runs = new();

    public SkylinePacker(int width, int height)
    {
        Width = width;
        Height = height;
        Reset();
    }

    public int Width { get; }
    public int Height { get; }

    public long UsedArea { get; private set; }

    public void Reset()
    {
        runs.Clear();
        runs.Add(new Run { X = 0, Y = 0, Width = Width });
        UsedArea = 0;
    }

    /// <summary>Finds room for a <paramref name="w"/> x <paramref name="h"/> rectangle; false when the area has none.</summary>
    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;

        int best = -1, bestTop = int.MaxValue, bestY = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            int left = runs[i].X;
            if (left + w > Width) break;
            // The rectangle rests on the highest run it spans.
            int rest = 0;
            for (int j = i, covered = left; covered < left + w; j++)
            {
                rest = Math.Max(rest, runs[j].Y);
                covered = runs[j].X + runs[j].Width;
            }
            if (rest + h > Height || rest + h >= bestTop) continue;
            best = i;
            bestTop = rest + h;
            bestY = rest;
        }
        if (best < 0) return false;

        x = runs[best].X;
        y = bestY;
        Raise(best, x, w, y + h);
        UsedArea += (long)w * h;
        return true;
    }

    // The runs under [x, x + w) become one run at height top; a run cut at the right edge keeps its rest.
    void Raise(int first, int x, int w, int top)
    {
        int end = x + w;
        int last = first;
        while (last < runs.Count && runs[last].X + runs[last].Width <= end) last++;
        // runs[first..last) lie wholly under the rectangle; runs[last], if any, may start under it.
        if (last < runs.Count && runs[last].X < end)
        {
            var cut = runs[last];
            runs[last] = new Run { X = end, Y = cut.Y, Width = cut.X + cut.Width - end };
        }
        runs.RemoveRange(first, last - first);
        runs.Insert(first, new Run { X = x, Y = top, Width = w });
        // Neighbours at the same height are one run.
        if (first + 1 < runs.Count && runs[first + 1].Y == top)
        {
            runs[first] = new Run { X = x, Y = top, Width = w + runs[first + 1].Width };
            runs.RemoveAt(first + 1);
        }
        if (first > 0 && runs[first - 1].Y == top)
        {
            runs[first - 1] = new Run { X = runs[first - 1].X, Y = top, Width = runs[first - 1].Width + runs[first].Width };
            runs.RemoveAt(first);
        }
    }
}
