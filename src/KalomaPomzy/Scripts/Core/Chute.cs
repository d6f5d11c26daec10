namespace KalomaPomzy.Core;

/// <summary>The narrow stack taken fruits drop into. Its top is the last element.</summary>
public sealed class Chute(int cap)
{
    /// <summary>Bottom first; the last element is the top.</summary>
    public readonly List<Cell> stack = [];
    /// <summary>Capacity; the extra-slot booster raises it from 3 to 4.</summary>
    public int cap = cap;

    public int Count => stack.Count;

    public Cell? Top => stack.Count > 0 ? stack[^1] : null;

    public bool Overflowed => stack.Count > cap;

    /// <summary>
    /// Drops <paramref name="c"/>: onto its twin on top, the pair pops and the twin is returned (c never enters);
    /// otherwise c is pushed, even beyond the capacity, and null is returned. Only the top is compared.
    /// </summary>
    public Cell? Drop(Cell c)
    {
        var top = Top;
        if (top != null && top.kind == c.kind)
        {
            stack.RemoveAt(stack.Count - 1);
            return top;
        }
        stack.Add(c);
        return null;
    }
}
