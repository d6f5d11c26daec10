namespace KalomaPomzy.Core;

/// <summary>
/// One-step heuristic that sees only what the player sees: take a sure pop, else the bottom whose
/// nearest visible twin is closest. Drives the bot, the balance simulation and the hint's fallback.
/// </summary>
public static class AutoPilot
{
    /// <summary>A column to tap, or -1 when no column has a fruit. Draws once per column it scores.</summary>
    public static int Pick(Round m, int care, Random rng)
    {
        var board = m.board;
        var top = m.chute.Top;
        int bestCol = -1;
        float bestScore = float.MaxValue;
        for (int col = 0; col < board.Width; col++)
        {
            var c = board.Bottom(col);
            if (c == null) continue;
            if (top != null && c.kind == top.kind) return col;
            float d = VisibleTwinDistance(board, col, c.kind);
            // Burying a kind that already waits lower in the chute costs later.
            foreach (var waiting in m.chute.stack)
            {
                if (waiting.kind == c.kind)
                {
                    d += 2f;
                    break;
                }
            }
            float noise = (float)((float)(care * (float)rng.NextDouble()) * 0.8f);
            float score = d + noise;
            if (score < bestScore)
            {
                bestScore = score;
                bestCol = col;
            }
        }
        return bestCol;
    }

    /// <summary>
    /// Fruits in front of the nearest face-up twin of <paramref name="kind"/>, column <paramref name="x"/>'s
    /// own bottom not counted; 40 when none is in reach. Hidden fruits are never twins but stand in the way.
    /// </summary>
    public static float VisibleTwinDistance(Board b, int x, int kind)
    {
        float best = 40f;
        for (int i = 0; i < b.Width; i++)
        {
            int s = i == x ? 1 : 0;
            var col = b.cols[i];
            for (int p = s; p < col.Count && p < best; p++)
            {
                var c = col[p];
                if (!c.hidden && c.kind == kind)
                {
                    best = p - s;
                    break;
                }
            }
        }
        return best;
    }
}
