/*
 * Tests the depth-first search behind hints and level checks. Solver.Solve takes columns and chute
 * as plain kinds, or a whole Round, and returns the columns to tap, or null when it finds no plan
 * within its budget. Solver.Search is the engine: it charges one unit per unfinished state, plays
 * an available pop at once, tries other columns by twin distance and remembers dead states. Those
 * are stored as packed 64-bit keys or, for big boards, as text, and both must lead to the same
 * search. PackedKeySet, the store for the packed keys, is tested at the end.
 */
using KalomaPomzy.Core;

namespace KalomaPomzy.Core.Tests;

public class SolverTests
{
    static int[][] Cols(params int[][] cols) => cols;

    [Fact]
    public void Empty_state_solves_at_once_for_free()
    {
        var plan = Solver.Solve(Cols([], []), [], 3, 5, out int left);
        Assert.Equal([], plan);
        // The test for a finished state comes before the charge, so nothing is spent.
        Assert.Equal(5, left);
        Assert.Equal([], Solver.Solve(Cols(), [], 3, 0));
    }

    [Fact]
    public void Budget_of_zero_fails_a_non_empty_state()
    {
        Assert.Null(Solver.Solve(Cols([1], [1]), [], 3, 0, out int left));
        // The charge is taken first and then found to be too much, so a failed search ends at -1
        // and not at 0.
        Assert.Equal(-1, left);
        // Two fruits need two units: the first state uses the only one, and the second cannot be
        // paid.
        Assert.Null(Solver.Solve(Cols([1], [1]), [], 3, 1));
        Assert.Equal([0, 1], Solver.Solve(Cols([1], [1]), [], 3, 2)); // the final pop reaches the free done test
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Full_chute_without_a_matching_bottom_is_dead_at_once(bool textKeys)
    {
        // The chute is at its capacity of 3 and both bottoms are kind 4, so no tap can pop and
        // none has room.
        var search = new Solver.Search(Cols([4], [4]), [1, 2, 3], 3, 100, textKeys);
        Assert.False(search.Dfs([]));
        Assert.Equal(99, search.budget);
        // Only one of the two stores exists in a search, depending on the kind of key.
        Assert.Equal(1, search.dead?.Count ?? search.deadPacked!.Count);
        if (textKeys) Assert.Contains("0,0,|1,2,3,", search.dead!);
    }

    [Fact]
    public void Key_lists_offsets_then_chute()
    {
        var search = new Solver.Search(Cols([1, 2], [4, 5, 6], [7]), [3, 5], 3, 10);
        // An offset counts the fruits already taken from a column, so column 1 now has its 6 at
        // the bottom.
        search.off[1] = 2;
        Assert.Equal("0,2,0,|3,5,", search.Key());
    }

    [Fact]
    public void A_pop_is_forced_from_the_first_matching_column_only()
    {
        // In a chute of one, popping with column 0 first strands a lone 1 under the 2s; popping with the
        // long column first wins. The solver commits to the first matching column.
        Assert.Null(Solver.Solve(Cols([1, 1], [1, 1, 2, 2, 1]), [1], 1, 1000));
        var m = Fixture.Round("1 1 2 2 1", "1 1");
        m.chute.cap = 1;
        // The id 99 lies outside the fixture's ids 1 to 7. The chute is filled directly, since a
        // tap would have taken the fruit from a column.
        m.chute.stack.Add(new Cell(99, 1));
        var plan = Solver.Solve(m, 1000);
        Assert.NotNull(plan);
        Assert.Equal(0, plan[0]);
        foreach (int col in plan) Assert.True(m.Tap(col));
        Assert.Equal(MatchState.Won, m.state);
    }

    /// <summary>
    /// Order sorts the columns by their distances. With three candidates, 1 1 0 swaps its two ends,
    /// so the tied columns 0 and 1 come out reversed; from four on, ties keep their column order.
    /// The order decides which plan is found first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0 }, new[] { 1, 0 })]
    [InlineData(new[] { 1, 1 }, new[] { 0, 1 })]
    [InlineData(new[] { 1, 1, 0 }, new[] { 2, 1, 0 })]    // the three-way network is not stable
    [InlineData(new[] { 0, 1, 1 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 2, 1, 0 }, new[] { 2, 1, 0 })]
    [InlineData(new[] { 1, 0, 1, 0 }, new[] { 1, 3, 0, 2 })] // four or more: stable
    [InlineData(new[] { 999, 3, 3, 0, 3 }, new[] { 3, 1, 2, 4, 0 })]
    public void Candidates_are_ordered_by_twin_distance(int[] distances, int[] columns)
    {
        var cand = Enumerable.Range(0, distances.Length).ToArray();
        var dist = (int[])distances.Clone();
        Solver.Search.Order(cand, dist);
        Assert.Equal(columns, cand);
    }

    /// <summary>
    /// 999 stands for no twin and so sorts last. In 6 8 6 the bottom fruit itself is not counted,
    /// which leaves the 8 as the one in front.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]   // twin at the bottom of column 1
    [InlineData(2, 999)] // kind 9 has no twin
    [InlineData(3, 1)]   // own column: one fruit in front, nothing nearer elsewhere
    public void Twin_distance_counts_fruits_in_front_of_the_nearest_twin(int column, int distance)
    {
        var search = new Solver.Search(Cols([5, 1], [5, 7], [9], [6, 8, 6]), [], 3, 10);
        Assert.Equal(distance, search.TwinDistance(column));
    }

    [Fact]
    public void Own_column_twin_counts_only_while_one_plus_its_depth_beats_the_best()
    {
        // Column 0's twin lies one deep; column 1's own twin right above its bottom would be 0,
        // but 1 + 0 is not below 1, so it is never examined.
        var search = new Solver.Search(Cols([5, 7], [7, 7]), [], 3, 10);
        Assert.Equal(1, search.TwinDistance(1));
    }

    [Fact]
    public void Plans_of_designed_levels_win_and_do_not_touch_the_round()
    {
        for (int level = 1; level <= Balance.Levels; level++)
        {
            var m = LevelGen.Generate(level);
            string before = Fixture.Dump(m.board);
            var plan = Solver.Solve(m, 400000);
            Assert.NotNull(plan);
            // The solver must work on copies: a hint may not move fruits or log events in the game
            // being played.
            Assert.Equal(before, Fixture.Dump(m.board));
            Assert.Empty(m.events);
            foreach (int col in plan) Assert.True(m.Tap(col));
            Assert.Equal(MatchState.Won, m.state);
        }
    }

    [Fact]
    public void Packed_and_text_keys_search_identically()
    {
        // Designed levels, mid-round states and an over-full chute after a loss.
        var rounds = new List<Round>();
        for (int level = 1; level <= Balance.Levels; level++) rounds.Add(LevelGen.Generate(level));
        var failed = LevelGen.Generate(6);
        // Cycles through the seven columns without looking, and stops as soon as the round is no
        // longer playing.
        for (int i = 0; i < 40 && failed.state == MatchState.Playing; i++) failed.Tap(i % 7);
        rounds.Add(failed);
        var widened = LevelGen.Generate(20);
        // The extra slot lets the chute hold one more kind, which the packed key needs room for.
        widened.AddSlot();
        for (int i = 0; i < 9; i++) widened.Tap(AutoPilot.Pick(widened, 1, new KalomaPomzy.Core.Random(i)));
        rounds.Add(widened);

        foreach (var m in rounds)
        {
            // The small budget also compares searches that are cut short: level 10 has 54 fruits
            // and cannot be finished with 50 units. The large one allows backtracking.
            foreach (int budget in new[] { 50, 20000 })
            {
                var (cols, chute) = Copy(m);
                var packed = new Solver.Search(cols, chute, m.chute.cap, budget);
                var text = new Solver.Search(cols, chute, m.chute.cap, budget, textKeys: true);
                // Without this check a fallback to text would compare two equal searches and prove
                // nothing.
                Assert.NotNull(packed.deadPacked);
                List<int> p1 = [], p2 = [];
                Assert.Equal(packed.Dfs(p1), text.Dfs(p2));
                Assert.Equal(p1, p2);
                // Equal budgets and equal numbers of dead states show that both walked the same
                // states, not just that they reached the same plan.
                Assert.Equal(packed.budget, text.budget);
                Assert.Equal(packed.deadPacked!.Count, text.dead!.Count);
            }
        }
    }

    [Fact]
    public void Boards_too_big_to_pack_fall_back_to_text_keys()
    {
        // At two bits for each offset of 0 to 2, thirty columns take 60 bits, which leaves too
        // little of a 64-bit key for chute kinds out of thirty.
        var cols = Enumerable.Range(0, 30).Select(i => new[] { i, i }).ToArray();
        var search = new Solver.Search(cols, [], 3, 1000);
        Assert.NotNull(search.dead);
        List<int> path = [];
        Assert.True(search.Dfs(path));
        // A plan has one tap per fruit, and there are 30 pairs.
        Assert.Equal(60, path.Count);
    }

    /// <summary>
    /// Keeps only the kinds, bottom first. Face-down fruits are included like the others, so the
    /// search knows the whole board.
    /// </summary>
    static (int[][] cols, List<int> chute) Copy(Round m) =>
        (m.board.cols.Select(c => c.Select(x => x.kind).ToArray()).ToArray(), m.chute.stack.Select(c => c.kind).ToList());

    [Fact]
    public void Hardest_designed_plan_is_pinned()
    {
        // The plan depends on the exact search order; a change here changes every hint in the game.
        var plan = Solver.Solve(LevelGen.Generate(25), 20000, out int left);
        // The plan has 102 taps but costs 8843 units, so most of the search is backtracking.
        Assert.Equal(20000 - 8843, left);
        Assert.Equal("0,1,0,0,1,4,1,3,4,6,2,4,3,6,0,6,2,3,0,3,1,3,1,4,1,1,2,6,1,1,1,4,1,2,1,2,0,1,0,6,4,6,5,5,6,0,0,4,4,6,6,3,3,5,0,3,0,6,3,4,2,3,2,5,2,6,2,6,3,3,5,5,5,5,5,2,2,5,5,3,2,5,2,5,4,3,4,4,5,2,4,0,2,6,5,6,0,6,4,6,4,5",
            string.Join(",", plan!));
    }
}

/// <summary>
/// Tests the set of 64-bit keys that holds the search's dead states; a key wrongly reported as
/// present would cut off a branch that can still win.
/// </summary>
public class PackedKeySetTests
{
    [Fact]
    public void Holds_every_key_once_across_growth_including_the_extremes()
    {
        var set = new PackedKeySet();
        // The two ends of the range would go wrong in a table that marks its empty slots with one
        // of them.
        var keys = new List<ulong> { 0, ulong.MaxValue, ulong.MaxValue - 1 };
        // Multiplying by 0x10001 repeats i in the low and the next 16 bits, so these 4999 keys are
        // distinct and the 3 asked for below is not among them.
        for (ulong i = 1; i < 5000; i++) keys.Add(i * 0x10001UL);
        foreach (var k in keys) set.Add(k);
        // Adding all the keys a second time must not raise the count.
        foreach (var k in keys) set.Add(k);
        Assert.Equal(keys.Count, set.Count);
        Assert.All(keys, k => Assert.True(set.Contains(k)));
        Assert.False(set.Contains(3));
        // An empty set must not take its unused slots for a stored key.
        Assert.False(new PackedKeySet().Contains(ulong.MaxValue));
    }
}
