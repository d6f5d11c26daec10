namespace KalomaPomzy.Core;

/// <summary>
/// One fruit tile. Identity matters: board, chute and event log all refer to the same objects,
/// so cells are never compared by value.
/// </summary>
public sealed class Cell(int id, int kind, bool hidden = false)
{
    /// <summary>Unique within a round; the generator numbers fruits 1, 2, 3 ... in deal order.</summary>
    public int id = id;
    /// <summary>Fruit kind 0 to 11; equal kinds are twins.</summary>
    public int kind = kind;
    /// <summary>Face down; turns face up for good when the cell reaches its column's bottom.</summary>
    public bool hidden = hidden;

    public override string ToString() => $"#{id} kind {kind}{(hidden ? " hidden" : "")}";
}
