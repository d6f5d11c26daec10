using System.Text;

namespace KalomaPomzy.Core;

/// <summary>
/// Developer tools over the rules: a balance table played by the bot, and a fixed rule self-test.
/// Deterministic, since every random source in them is seeded.
/// </summary>
public static class Sim
{
    const int PlanBudget = 400000;

    /// <summary>
    /// Plays <paramref name="m"/> with the bot until it is won, lost for good, or 2000 iterations pass.
    /// Aided play adds the extra slot when the chute is one short of full and revives up to twice.
    /// <paramref name="onTap"/> sees every column handed to <see cref="Round.Tap"/>, refused ones included.
    /// </summary>
    public static void Play(Round m, Random rng, bool aided, Action<int>? onTap = null)
    {
        for (int iter = 0; iter < 2000 && m.state != MatchState.Won; iter++)
        {
            if (m.state == MatchState.Failed)
            {
                if (!aided || m.revives >= Balance.MaxRevives) return;
                m.Revive();
                continue;
            }
            if (aided && !m.slotUsed && m.chute.Count == m.chute.cap - 1) m.AddSlot();
            int col = AutoPilot.Pick(m, 1, rng);
            onTap?.Invoke(col);
            m.Tap(col);
            m.events.Clear();
        }
    }

    /// <summary>The balance table of levels 1 to 30, <paramref name="runs"/> bot plays per level and variant.</summary>
    public static string Report(int runs)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(runs, 1);
        var sb = new StringBuilder();
        sb.Append("lvl fruits kinds depth myst | solver | bot win% (no items) | bot win% (slot+2 revives) | avg progress at fail\n");
        for (int level = 1; level <= Balance.Levels; level++)
        {
            var spec = Balance.Spec(level);
            var baseRound = LevelGen.Generate(spec);
            var plan = Solver.Solve(baseRound, PlanBudget);
            int plainWins = 0, aidedWins = 0, fails = 0;
            double progressAtFail = 0;
            for (int r = 0; r < runs; r++)
            {
                var specR = Balance.Spec(level);
                specR.seed += 101 * r;
                int playSeed = level + 31 * r;

                var plain = LevelGen.Generate(specR);
                Play(plain, new Random(playSeed), false);
                if (plain.state == MatchState.Won)
                {
                    plainWins++;
                }
                else
                {
                    fails++;
                    progressAtFail += plain.Progress;
                }

                var helped = LevelGen.Generate(specR);
                Play(helped, new Random(playSeed), true);
                if (helped.state == MatchState.Won) aidedWins++;
            }
            sb.AppendFormat(
                "{0,3} {1,6} {2,5} {3,5} {4,4:0.00} | {5,6} | {6,6:0}% | {7,6:0}% | {8:0.00}",
                level, baseRound.total, spec.kinds, spec.depth, spec.mystery,
                plan != null ? "ok" : "FAIL",
                plainWins * 100.0 / runs, aidedWins * 100.0 / runs,
                fails == 0 ? 1.0 : progressAtFail / fails);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Runs the fixed rule checks; empty when all pass, else one "FAIL " + name line per failed check.</summary>
    public static string SelfTest()
    {
        var sb = new StringBuilder();
        void Check(bool ok, string name)
        {
            if (!ok) sb.Append("FAIL ").Append(name).Append('\n');
        }

        var a = new Cell(1, 1);
        var b = new Cell(2, 2);
        var c = new Cell(3, 1);
        var chute = new Chute(2);
        Check(chute.Drop(a) == null && chute.Count == 1, "chute stacks first fruit");
        Check(chute.Drop(b) == null && chute.Count == 2, "chute stacks mismatch");
        Check(chute.Drop(c) == null && chute.Overflowed, "twin under the top does not pop; overflow");
        var chute2 = new Chute(2);
        chute2.Drop(a);
        chute2.Drop(b);
        Check(chute2.Drop(new Cell(4, 2)) == b && chute2.Count == 1, "top twin pops");

        var board = new Board(2);
        var first = new Cell(1, 1);
        var second = new Cell(2, 2, hidden: true);
        board.Add(0, first);
        board.Add(0, second);
        Check(board.CanTap(0) && !board.CanTap(1), "tappable columns");
        Check(board.TakeBottom(0) == first && board.Bottom(0) == second, "column falls");
        var shown = board.RevealBottoms();
        Check(shown.Count == 1 && board.Bottom(0) is { hidden: false }, "reveal at bottom");

        for (int level = 1; level <= Balance.Levels; level++)
        {
            var m = LevelGen.Generate(level);
            Check(m.total == 2 * Balance.Spec(level).pairs, $"level {level} fruit count");
            var counts = new int[Balance.Kinds];
            foreach (var cell in m.board.All()) counts[cell.kind]++;
            // Once per kind, as the table of checks lists them.
            for (int k = 0; k < Balance.Kinds; k++) Check(counts[k] % 2 == 0, $"level {level} kinds come in pairs");
            var plan = Solver.Solve(m, PlanBudget);
            Check(plan != null, $"level {level} solvable");
            if (plan != null)
            {
                foreach (int col in plan) m.Tap(col);
                Check(m.state == MatchState.Won, $"level {level} solver plan wins");
            }
        }

        var r6 = LevelGen.Generate(6);
        for (int i = 0; i < 500 && r6.state == MatchState.Playing; i++)
        {
            int col = FirstMismatch(r6);
            if (col < 0) break;
            r6.Tap(col);
        }
        Check(r6.state == MatchState.Failed, "forced overflow fails");
        int h = r6.Remaining;
        Check(r6.Revive() && r6.state == MatchState.Playing && r6.chute.Count == 0, "revive empties the chute");
        Check(r6.Remaining <= h - 4 && r6.Remaining % 2 == 0, "revive pairs off chute fruits");
        Check(r6.AddSlot() && r6.chute.cap == Balance.ChuteCapMax && !r6.AddSlot(), "extra slot once");
        Check(r6.board.CanTap(r6.Hint()), "hint is tappable");
        int count = r6.board.Count;
        r6.Shuffle();
        Check(r6.board.Count == count, "shuffle keeps fruit count");
        return sb.ToString();
    }

    /// <summary>The first column whose bottom differs in kind from the chute top (any column when the chute is empty), or -1.</summary>
    static int FirstMismatch(Round m)
    {
        var top = m.chute.Top;
        for (int col = 0; col < m.board.Width; col++)
        {
            var bottom = m.board.Bottom(col);
            if (bottom != null && (top == null || bottom.kind != top.kind)) return col;
        }
        return -1;
    }
}
