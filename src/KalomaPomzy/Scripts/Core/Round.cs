namespace KalomaPomzy.Core;

/// <summary>
/// One play of one level: owns board and chute, applies taps and aids, decides win and loss,
/// and appends every visible consequence to <see cref="events"/> for the screen to play.
/// </summary>
public sealed class Round
{
    public readonly Balance.LevelSpec spec;
    public readonly Board board;
    public readonly Chute chute;
    public MatchState state = MatchState.Playing;
    /// <summary>Fruits on the board when the round was built.</summary>
    public readonly int total;
    /// <summary>Accepted taps.</summary>
    public int moves;
    public int revives;
    public bool slotUsed;
    /// <summary>Oldest first. The round only appends; its reader copies and clears it.</summary>
    public readonly List<Ev> events = [];
    /// <summary>The round's own source for the shuffle and the hint's fallback.</summary>
    public readonly Random rng;

    public Round(Balance.LevelSpec spec, Board board)
    {
        this.spec = spec;
        this.board = board;
        chute = new Chute(Balance.ChuteCap);
        total = board.Count;
        rng = new Random(spec.seed ^ 0x5BD1E995);
    }

    /// <summary>Fruits still on the board or in the chute.</summary>
    public int Remaining => board.Count + chute.Count;

    /// <summary>Share of the fruits cleared, 0 to 1.</summary>
    public float Progress => total == 0 ? 1f : 1f - (float)Remaining / total;

    /// <summary>
    /// Takes the bottom of <paramref name="col"/> into the chute: Take, any Reveals, then Pop, Stack or Overflow,
    /// then Win when that emptied everything. False, with nothing changed, unless playing and the column has a fruit.
    /// </summary>
    public bool Tap(int col)
    {
        if (state != MatchState.Playing || !board.CanTap(col)) return false;
        moves++;
        var c = board.TakeBottom(col);
        events.Add(new Ev(EvType.Take, c, col: col));
        AppendReveals();
        var twin = chute.Drop(c);
        if (twin != null)
        {
            events.Add(new Ev(EvType.Pop, twin, c));
        }
        else if (chute.Overflowed)
        {
            events.Add(new Ev(EvType.Overflow, c));
            state = MatchState.Failed;
        }
        else
        {
            events.Add(new Ev(EvType.Stack, c));
        }
        CheckWin();
        return true;
    }

    /// <summary>Declares the win once board and chute are empty.</summary>
    public void CheckWin()
    {
        if (state == MatchState.Playing && Remaining == 0)
        {
            state = MatchState.Won;
            events.Add(new Ev(EvType.Win));
        }
    }

    /// <summary>
    /// Clear booster: pairs every chute fruit off with a twin, from the chute (searching down from the top)
    /// or else the lowest on the board; then reveals and checks the win. False when the chute is empty.
    /// </summary>
    public bool ClearChute()
    {
        if (chute.Count == 0) return false;
        var work = new List<Cell>(chute.stack);
        chute.stack.Clear();
        while (work.Count > 0)
        {
            var c = work[^1];
            work.RemoveAt(work.Count - 1);
            Cell? partner = null;
            for (int i = work.Count - 1; i >= 0; i--)
            {
                if (work[i].kind == c.kind)
                {
                    partner = work[i];
                    work.RemoveAt(i);
                    break;
                }
            }
            if (partner == null)
            {
                partner = LowestOnBoard(c.kind);
                // Only a hand-built board can lack the twin; the fruit simply goes.
                if (partner == null) continue;
                board.Remove(partner);
            }
            events.Add(new Ev(EvType.PairOff, c, partner));
        }
        AppendReveals();
        CheckWin();
        return true;
    }

    /// <summary>The board fruit of <paramref name="kind"/> nearest a column bottom (hidden or not); lower column wins ties.</summary>
    public Cell? LowestOnBoard(int kind)
    {
        Cell? best = null;
        int bestPos = int.MaxValue;
        foreach (var col in board.cols)
        {
            int limit = Math.Min(bestPos, col.Count);
            for (int p = 0; p < limit; p++)
            {
                if (col[p].kind == kind)
                {
                    best = col[p];
                    bestPos = p;
                    break;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Shuffle booster: deals the board's kinds anew over the same cells (ids, places and face-down flags stay)
    /// until the solver finds a win, at most 24 tries. False when the board holds one fruit or none.
    /// </summary>
    public bool Shuffle()
    {
        int n = board.Count;
        if (n <= 1) return false;
        var cells = board.All().ToArray();
        var kinds = new int[n];
        for (int attempt = 0; attempt < 24; attempt++)
        {
            for (int i = 0; i < n; i++) kinds[i] = cells[i].kind;
            for (int j = n - 1; j >= 1; j--)
            {
                int a = rng.Next(j + 1);
                (kinds[j], kinds[a]) = (kinds[a], kinds[j]);
            }
            for (int i = 0; i < n; i++) cells[i].kind = kinds[i];
            if (Solver.Solve(this, 6000) != null) break;
        }
        events.Add(new Ev(EvType.Shuffle));
        return true;
    }

    /// <summary>Extra-slot booster: chute capacity 3 to 4, once per round.</summary>
    public bool AddSlot()
    {
        if (slotUsed || chute.cap > Balance.ChuteCap) return false;
        slotUsed = true;
        chute.cap++;
        events.Add(new Ev(EvType.Slot));
        return true;
    }

    /// <summary>Undoes a loss: back to playing, and the over-full chute is paired off. False unless failed.</summary>
    public bool Revive()
    {
        if (state != MatchState.Failed) return false;
        state = MatchState.Playing;
        revives++;
        events.Add(new Ev(EvType.Revive));
        ClearChute();
        return true;
    }

    /// <summary>
    /// A column to tap: the first move of a solver plan, else the bot's pick (which draws from <see cref="rng"/>).
    /// -1 only when the board is empty. Changes nothing else.
    /// </summary>
    public int Hint()
    {
        var plan = Solver.Solve(this, 20000);
        if (plan is { Count: > 0 }) return plan[0];
        return AutoPilot.Pick(this, 1, rng);
    }

    void AppendReveals()
    {
        foreach (var c in board.RevealBottoms()) events.Add(new Ev(EvType.Reveal, c));
    }
}
