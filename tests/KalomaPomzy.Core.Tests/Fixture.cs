using KalomaPomzy.Core;

namespace KalomaPomzy.Core.Tests;

/// <summary>Small hand-built rounds for rule tests.</summary>
static class Fixture
{
    /// <summary>
    /// Columns written bottom first as space-separated kinds, "h" after a kind for face down:
    /// "1 2h 3". Ids run 1, 2, 3 ... in column order.
    /// </summary>
    public static Round Round(params string[] columns)
    {
        var board = new Board(columns.Length);
        int id = 1;
        for (int col = 0; col < columns.Length; col++)
        {
            foreach (var word in columns[col].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                bool hidden = word.EndsWith('h');
                board.Add(col, new Cell(id++, int.Parse(hidden ? word[..^1] : word), hidden));
            }
        }
        return new Round(Balance.Spec(1), board);
    }

    /// <summary>The log as text: "Take 1@0", "Pop 3+1", "Reveal 2", "Win" ...</summary>
    public static string Log(Round m)
    {
        return string.Join(" ", m.events.Select(e => e.type switch
        {
            EvType.Take => $"Take {e.a!.id}@{e.col}",
            EvType.Pop or EvType.PairOff => $"{e.type} {e.a!.id}+{e.b!.id}",
            EvType.Reveal or EvType.Stack or EvType.Overflow => $"{e.type} {e.a!.id}",
            _ => e.type.ToString(),
        }));
    }

    /// <summary>Kinds of the chute, bottom first.</summary>
    public static int[] ChuteKinds(Round m) => m.chute.stack.Select(c => c.kind).ToArray();

    /// <summary>Every column of a board as (id, kind, hidden) triples, bottom first.</summary>
    public static string Dump(Board b) =>
        string.Join("|", b.cols.Select(col => string.Join(" ", col.Select(c => $"{c.id}:{c.kind}{(c.hidden ? "h" : "")}"))));
}
