namespace KalomaPomzy.Core;

/// <summary>
/// Turns a level into a ready round. It plants a solution first (a well-nested sequence of pairs),
/// deals it into the columns in solution order from the bottom up, then turns some fruits face down,
/// so every level is winnable by construction and needs no solver check.
/// </summary>
public static class LevelGen
{
    public static Round Generate(int level) => Generate(Balance.Spec(level));

    public static Round Generate(Balance.LevelSpec s)
    {
        // One source drawn in a fixed order (sequence, deal, hiding) keeps boards identical per seed.
        var rng = new Random(s.seed);
        var seq = PlantSequence(s, rng);
        var board = Deal(seq, rng);

        int h = (int)MathF.Round(s.mystery * seq.Count, MidpointRounding.ToEven);
        var candidates = new List<Cell>();
        foreach (var col in board.cols)
            for (int i = 1; i < col.Count; i++)
                candidates.Add(col[i]);
        for (int n = 0; n < h && candidates.Count > 0; n++)
        {
            int j = rng.Next(candidates.Count);
            candidates[j].hidden = true;
            candidates.RemoveAt(j);
        }
        return new Round(s, board);
    }

    /// <summary>The planted solution: 2 × pairs kinds, each pair closing the most recently opened one.</summary>
    public static List<int> PlantSequence(Balance.LevelSpec s, Random rng)
    {
        var seq = new List<int>(2 * Math.Max(0, s.pairs));
        var open = new Stack<int>();
        var used = new int[s.kinds];
        int left = s.pairs;
        while (true)
        {
            bool openNew;
            if (left > 0)
            {
                if (open.Count == 0) openNew = true;
                else if (open.Count >= s.depth) openNew = false;
                else openNew = rng.NextDouble() < (double)s.openBias;
            }
            else if (open.Count == 0)
            {
                return seq;
            }
            else
            {
                openNew = false;
            }

            if (openNew)
            {
                int notThis = open.Count > 0 ? open.Peek() : -1;
                int k = PickKind(s.kinds, notThis, used, rng);
                used[k]++;
                open.Push(k);
                seq.Add(k);
                left--;
            }
            else
            {
                seq.Add(open.Pop());
            }
        }
    }

    /// <summary>Kind of a newly opened pair: never <paramref name="notThis"/>, and at most one use ahead of the least-used kind.</summary>
    public static int PickKind(int kinds, int notThis, int[] used, Random rng)
    {
        int m = int.MaxValue;
        for (int k = 0; k < kinds; k++)
            if (k != notThis && used[k] < m) m = used[k];
        Span<int> candidates = stackalloc int[Math.Max(1, kinds)];
        int count = 0;
        for (int k = 0; k < kinds; k++)
            if (k != notThis && used[k] <= m + 1) candidates[count++] = k;
        if (count == 0) throw new ArgumentException("no kind is left to pick", nameof(kinds));
        return candidates[rng.Next(count)];
    }

    /// <summary>
    /// Deals the sequence into 7 columns, in order: short columns are strongly preferred and the column
    /// just used is damped, so consecutive fruits rarely share a column.
    /// </summary>
    public static Board Deal(List<int> seq, Random rng)
    {
        const int width = Balance.Cols;
        var board = new Board(width);
        Span<double> w = stackalloc double[width];
        int prev = -1;
        int nextId = 1;
        foreach (int kind in seq)
        {
            double sum = 0;
            for (int i = 0; i < width; i++)
            {
                int n1 = board.cols[i].Count + 1;
                w[i] = 1.0 / (n1 * n1);
                if (i == prev) w[i] *= 0.35;
                sum += w[i];
            }
            double r = sum * rng.NextDouble();
            int j = 0;
            while (j < width - 1)
            {
                r -= w[j];
                if (r < 0) break;
                j++;
            }
            board.Add(j, new Cell(nextId++, kind));
            prev = j;
        }
        return board;
    }
}
