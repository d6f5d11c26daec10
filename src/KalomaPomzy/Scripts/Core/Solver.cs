using System.Text;

namespace KalomaPomzy.Core;

/// <summary>
/// Exact, budgeted depth-first search over the full state of a round (hidden fruits included) that
/// returns a complete winning plan or nothing. Backs the hint and shuffle boosters and the balance tools.
/// </summary>
public static class Solver
{
    /// <summary>A winning plan (columns, first move first) for the round as it stands, or null. The round is not touched.</summary>
    public static List<int>? Solve(Round m, int budget) => Solve(m, budget, out _);

    /// <inheritdoc cref="Solve(Round, int)"/>
    /// <param name="left">Budget left afterwards; below 0 once the budget ran out.</param>
    public static List<int>? Solve(Round m, int budget, out int left)
    {
        var b = m.board;
        var cols = new int[b.Width][];
        for (int i = 0; i < cols.Length; i++)
        {
            var list = b.cols[i];
            var kinds = new int[list.Count];
            for (int j = 0; j < kinds.Length; j++) kinds[j] = list[j].kind;
            cols[i] = kinds;
        }
        var chute = new List<int>(m.chute.Count);
        foreach (var c in m.chute.stack) chute.Add(c.kind);
        return Solve(cols, chute, m.chute.cap, budget, out left);
    }

    /// <summary>A winning plan for columns of kinds (bottom first) and a chute (bottom first), or null.</summary>
    public static List<int>? Solve(int[][] cols, List<int> chute, int cap, int budget) => Solve(cols, chute, cap, budget, out _);

    /// <inheritdoc cref="Solve(int[][], List{int}, int, int)"/>
    public static List<int>? Solve(int[][] cols, List<int> chute, int cap, int budget, out int left)
    {
        var search = new Search(cols, chute, cap, budget);
        var path = new List<int>();
        bool ok = search.Dfs(path);
        left = search.budget;
        return ok ? path : null;
    }

    /// <summary>
    /// One search. States already proven unwinnable are remembered by key. The key is packed into 64 bits
    /// (offsets and chute digits) whenever the board allows it, which keeps an expansion allocation-free;
    /// otherwise it falls back to text. Either way two keys are equal exactly when offsets and chute are.
    /// </summary>
    public sealed class Search
    {
        /// <summary>Kinds of each column, bottom first. Read only.</summary>
        public readonly int[][] cols;
        /// <summary>Fruits taken from each column on the current path.</summary>
        public readonly int[] off;
        /// <summary>Chute kinds, bottom first; a private copy.</summary>
        public readonly List<int> chute;
        public readonly int cap;
        /// <summary>Remaining expansions; never refunded.</summary>
        public int budget;
        /// <summary>Keys of states proven unwinnable, when keys are text.</summary>
        public readonly HashSet<string>? dead;
        /// <summary>Keys of states proven unwinnable, when keys are packed.</summary>
        internal readonly PackedKeySet? deadPacked;
        readonly StringBuilder sb = new();

        // Packed key layout: offsets of column i at offShift[i], then chute slot p holds kind + 1 at
        // chuteShift + p × kindBits (0 marks an empty slot, so the chute length is part of the key).
        readonly int[] offShift;
        readonly int chuteShift;
        readonly int kindBits;
        ulong packed;

        public Search(int[][] cols, List<int> chute, int cap, int budget, bool textKeys = false)
        {
            this.cols = cols;
            off = new int[cols.Length];
            this.chute = [.. chute];
            this.cap = cap;
            this.budget = budget;
            offShift = new int[cols.Length];
            if (!textKeys && TryLayout(cols, chute, cap, offShift, out chuteShift, out kindBits))
            {
                deadPacked = new PackedKeySet();
                for (int p = 0; p < this.chute.Count; p++) packed += Digit(p, this.chute[p]);
            }
            else
            {
                dead = [];
            }
        }

        static int BitsFor(long values) => values <= 1 ? 0 : 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)(values - 1));

        static bool TryLayout(int[][] cols, List<int> chute, int cap, int[] offShift, out int chuteShift, out int kindBits)
        {
            int maxKind = -1;
            long fruits = chute.Count;
            int bits = 0;
            chuteShift = kindBits = 0;
            for (int i = 0; i < cols.Length; i++)
            {
                offShift[i] = bits;
                bits += BitsFor(cols[i].Length + 1L);
                if (bits > 64) return false;
                fruits += cols[i].Length;
                foreach (int k in cols[i])
                {
                    if (k < 0) return false;
                    maxKind = Math.Max(maxKind, k);
                }
            }
            foreach (int k in chute)
            {
                if (k < 0) return false;
                maxKind = Math.Max(maxKind, k);
            }
            // The chute never grows past the capacity by a push, nor past every fruit there is.
            long slots = Math.Min(Math.Max(cap, chute.Count), fruits);
            kindBits = BitsFor(maxKind + 2L);
            chuteShift = bits;
            return bits + slots * kindBits <= 64;
        }

        ulong Digit(int slot, int kind) => (ulong)(kind + 1) << (chuteShift + slot * kindBits);

        /// <summary>Offsets in column order, each followed by ",", then "|", then chute kinds bottom first, each followed by ",".</summary>
        public string Key()
        {
            sb.Clear();
            foreach (int o in off) sb.Append(o).Append(',');
            sb.Append('|');
            foreach (int k in chute) sb.Append(k).Append(',');
            return sb.ToString();
        }

        bool Done()
        {
            if (chute.Count != 0) return false;
            for (int i = 0; i < cols.Length; i++)
                if (off[i] != cols[i].Length) return false;
            return true;
        }

        bool IsDead(out string? key)
        {
            if (deadPacked != null)
            {
                key = null;
                return deadPacked.Contains(packed);
            }
            key = Key();
            return dead!.Contains(key);
        }

        void MarkDead(string? key)
        {
            if (deadPacked != null) deadPacked.Add(packed);
            else dead!.Add(key!);
        }

        /// <summary>Extends <paramref name="path"/> to a win from the current state; true on success.</summary>
        public bool Dfs(List<int> path)
        {
            if (Done()) return true;
            if (--budget < 0) return false;
            if (IsDead(out string? key)) return false;

            int width = cols.Length;
            if (chute.Count > 0)
            {
                int top = chute[^1];
                // Commit to the first pop and look no further, even though popping with another column
                // could have won: the plans depend on this exact search.
                for (int i = 0; i < width; i++)
                    if (off[i] < cols[i].Length && cols[i][off[i]] == top)
                        return Step(i, path, pop: true);
            }

            if (chute.Count >= cap)
            {
                MarkDead(key);
                return false;
            }

            Span<int> cand = width <= 32 ? stackalloc int[width] : new int[width];
            Span<int> dist = width <= 32 ? stackalloc int[width] : new int[width];
            int n = 0;
            for (int i = 0; i < width; i++)
            {
                if (off[i] >= cols[i].Length) continue;
                cand[n] = i;
                dist[n] = TwinDistance(i);
                n++;
            }
            Order(cand[..n], dist[..n]);

            for (int c = 0; c < n; c++)
                if (Step(cand[c], path, pop: false)) return true;

            MarkDead(key);
            return false;
        }

        // Nearest twin first. Three candidates use a fixed compare-and-swap network (not stable);
        // more use a stable insertion sort. The plans depend on this exact order.
        internal static void Order(Span<int> cand, Span<int> dist)
        {
            int n = cand.Length;
            if (n == 2)
            {
                SwapIfGreater(cand, dist, 0, 1);
            }
            else if (n == 3)
            {
                SwapIfGreater(cand, dist, 0, 1);
                SwapIfGreater(cand, dist, 0, 2);
                SwapIfGreater(cand, dist, 1, 2);
            }
            else
            {
                for (int i = 1; i < n; i++)
                {
                    int c = cand[i], d = dist[i];
                    int j = i - 1;
                    while (j >= 0 && dist[j] > d)
                    {
                        cand[j + 1] = cand[j];
                        dist[j + 1] = dist[j];
                        j--;
                    }
                    cand[j + 1] = c;
                    dist[j + 1] = d;
                }
            }
        }

        static void SwapIfGreater(Span<int> cand, Span<int> dist, int i, int j)
        {
            if (dist[i] > dist[j])
            {
                (cand[i], cand[j]) = (cand[j], cand[i]);
                (dist[i], dist[j]) = (dist[j], dist[i]);
            }
        }

        /// <summary>Takes the bottom of column <paramref name="x"/>, searches on, and undoes the move if that fails.</summary>
        public bool Step(int x, List<int> path, bool pop)
        {
            int k = cols[x][off[x]];
            off[x]++;
            packed += 1UL << offShift[x];
            path.Add(x);
            if (pop)
            {
                chute.RemoveAt(chute.Count - 1);
                if (deadPacked != null) packed -= Digit(chute.Count, k);
            }
            else
            {
                if (deadPacked != null) packed += Digit(chute.Count, k);
                chute.Add(k);
            }

            if (Dfs(path)) return true;

            if (pop)
            {
                if (deadPacked != null) packed += Digit(chute.Count, k);
                chute.Add(k);
            }
            else
            {
                chute.RemoveAt(chute.Count - 1);
                if (deadPacked != null) packed -= Digit(chute.Count, k);
            }
            path.RemoveAt(path.Count - 1);
            off[x]--;
            packed -= 1UL << offShift[x];
            return false;
        }

        /// <summary>
        /// Fruits in front of the nearest twin of column <paramref name="x"/>'s bottom, not counting that bottom
        /// itself; 999 when there is none.
        /// </summary>
        public int TwinDistance(int x)
        {
            int k = cols[x][off[x]];
            int best = 999;
            for (int i = 0; i < cols.Length; i++)
            {
                int s = i == x ? 1 : 0;
                var col = cols[i];
                int start = off[i] + s;
                for (int c = 0; s + c < best && start + c < col.Length; c++)
                {
                    if (col[start + c] == k)
                    {
                        best = c;
                        break;
                    }
                }
            }
            return best;
        }
    }
}
