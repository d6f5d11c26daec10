namespace KalomaPomzy.Core;

/// <summary>The columns of fruit. Position 0 of a column is its bottom, the only fruit that can be taken.</summary>
public sealed class Board
{
    /// <summary>One list per column, bottom first.</summary>
    public readonly List<Cell>[] cols;

    public Board(int width)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        cols = new List<Cell>[width];
        for (int i = 0; i < width; i++) cols[i] = [];
    }

    /// <summary>Cells on the board.</summary>
    public int Count { get; private set; }

    public int Width => cols.Length;

    /// <summary>Length of the longest column.</summary>
    public int Height
    {
        get
        {
            int h = 0;
            foreach (var col in cols) h = Math.Max(h, col.Count);
            return h;
        }
    }

    /// <summary>Puts <paramref name="c"/> on top of column <paramref name="col"/>.</summary>
    public void Add(int col, Cell c)
    {
        cols[col].Add(c);
        Count++;
    }

    /// <summary>The bottom cell of a valid column, or null when it is empty.</summary>
    public Cell? Bottom(int col)
    {
        var list = cols[col];
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>True for an existing, non-empty column; any other number is simply false.</summary>
    public bool CanTap(int col) => col >= 0 && col < cols.Length && cols[col].Count > 0;

    /// <summary>Removes the bottom cell; the column falls by one. Only when <see cref="CanTap"/> holds.</summary>
    public Cell TakeBottom(int col)
    {
        var list = cols[col];
        var c = list[0];
        list.RemoveAt(0);
        Count--;
        return c;
    }

    /// <summary>Removes <paramref name="c"/> from the first column holding it; a cell on no column changes nothing.</summary>
    public void Remove(Cell c)
    {
        foreach (var list in cols)
        {
            if (list.Remove(c))
            {
                Count--;
                return;
            }
        }
    }

    /// <summary>Turns face up every hidden bottom, in column order, and returns those cells.</summary>
    public List<Cell> RevealBottoms()
    {
        var shown = new List<Cell>();
        foreach (var list in cols)
        {
            if (list.Count > 0 && list[0].hidden)
            {
                list[0].hidden = false;
                shown.Add(list[0]);
            }
        }
        return shown;
    }

    /// <summary>Every cell, column 0 first, each column bottom up. Lazy: the board must not change while it is read.</summary>
    public IEnumerable<Cell> All()
    {
        foreach (var list in cols)
            foreach (var c in list)
                yield return c;
    }

    /// <summary>Column and position of <paramref name="c"/>, or (-1, -1) when it is not on the board.</summary>
    public (int col, int index) Find(Cell c)
    {
        for (int i = 0; i < cols.Length; i++)
        {
            int j = cols[i].IndexOf(c);
            if (j >= 0) return (i, j);
        }
        return (-1, -1);
    }
}
