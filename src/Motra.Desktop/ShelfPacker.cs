namespace Motra.Desktop;

/// <summary>
/// Packs rectangles into a fixed area in horizontal shelves: each shelf is as tall as the first
/// rectangle placed on it, and a rectangle goes to the lowest-waste shelf it fits. When no shelf has
/// room and no new one fits, a rectangle goes into the room left above a shorter one in a taller shelf
/// (a glyph page's shelf is mostly that), so a page fills before another is made; everything that fits
/// the shelves goes exactly where it would without that.
/// </summary>
public sealed class ShelfPacker
{
    struct Shelf
    {
        public int Y, Height, X;
    }

    readonly List<Shelf> shelves = new();
    // Room above rectangles shorter than their shelf; disjoint, split as it is used.
    readonly List<(int X, int Y, int W, int H)> above = new();
    int top;

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Area handed out since the last <see cref="Reset"/>.</summary>
    public long UsedArea { get; private set; }

    public void Reset()
    {
        shelves.Clear();
        above.Clear();
        top = 0;
        UsedArea = 0;
    }

    /// <summary>Finds room for a <paramref name="w"/> x <paramref name="h"/> rectangle; false when the area is full.</summary>
    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;

        int best = -1, bestWaste = int.MaxValue;
        for (int i = 0; i < shelves.Count; i++)
        {
            Shelf s = shelves[i];
            if (s.Height < h || Width - s.X < w) continue;
            int waste = s.Height - h;
            if (waste < bestWaste) { best = i; bestWaste = waste; }
        }

        // A new shelf wastes less than a much taller one.
        if (best >= 0 && bestWaste > h / 2 && top + h <= Height) best = -1;

        if (best < 0)
        {
            if (top + h > Height) return TryAbove(w, h, out x, out y);
            shelves.Add(new Shelf { Y = top, Height = h, X = 0 });
            top += h;
            best = shelves.Count - 1;
        }

        Shelf shelf = shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelf.X += w;
        shelves[best] = shelf;
        if (h < shelf.Height) above.Add((x, y + h, w, shelf.Height - h));
        UsedArea += (long)w * h;
        return true;
    }

    // The smallest room above a shorter rectangle that takes w x h; what is left of it stays room, above and beside.
    bool TryAbove(int w, int h, out int x, out int y)
    {
        x = y = 0;
        int best = -1;
        long bestArea = long.MaxValue;
        for (int i = 0; i < above.Count; i++)
        {
            var r = above[i];
            if (r.W < w || r.H < h || (long)r.W * r.H >= bestArea) continue;
            best = i;
            bestArea = (long)r.W * r.H;
        }
        if (best < 0) return false;
        var room = above[best];
        above.RemoveAt(best);
        x = room.X;
        y = room.Y;
        if (room.H > h) above.Add((room.X, room.Y + h, w, room.H - h));
        if (room.W > w) above.Add((room.X + w, room.Y, room.W - w, room.H));
        UsedArea += (long)w * h;
        return true;
    }
}
