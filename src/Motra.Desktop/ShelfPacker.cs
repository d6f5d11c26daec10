namespace Motra.Desktop;

/// <summary>
/// Packs rectangles into a fixed area in horizontal shelves: each shelf is as tall as the first
/// rectangle placed on it, and a rectangle goes to the lowest-waste shelf it fits.
/// </summary>
public sealed class ShelfPacker
{
    struct Shelf
    {
        public int Y, Height, X;
    }

    readonly List<Shelf> shelves = new();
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
            if (top + h > Height) return false;
            shelves.Add(new Shelf { Y = top, Height = h, X = 0 });
            top += h;
            best = shelves.Count - 1;
        }

        Shelf shelf = shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelf.X += w;
        shelves[best] = shelf;
        UsedArea += (long)w * h;
        return true;
    }
}
