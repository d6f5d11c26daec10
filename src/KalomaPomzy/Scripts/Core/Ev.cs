namespace KalomaPomzy.Core;

/// <summary>
/// One entry of a round's event log.
/// Take: a = taken cell, col = tapped column. Reveal: a = cell turned face up.
/// Pop: a = twin from the chute top, b = taken cell. Stack and Overflow: a = taken cell.
/// PairOff: a = cell removed from the chute, b = its partner (chute or board). Others carry nothing.
/// </summary>
public readonly record struct Ev
{
    public readonly EvType type;
    public readonly Cell? a;
    public readonly Cell? b;
    /// <summary>The tapped column for Take; 0 otherwise.</summary>
    public readonly int col;

    public Ev(EvType type, Cell? a = null, Cell? b = null, int col = 0)
    {
        this.type = type;
        this.a = a;
        this.b = b;
        this.col = col;
    }

    public override string ToString() => $"{type}({a?.id}, {b?.id}, {col})";
}
