/*
 * Checks that LevelGen deals boards that can be won, and that it deals the same board for the same
 * spec. A deal starts from a planted sequence of kinds in which pairs open and close like
 * brackets; the ids number the fruits in that sequence, so tapping them in id order is a winning
 * line. AssertSoundDeal plays that line through the real round rules, for the designed levels and
 * for random seeds. The other tests look at the hidden share, the choice of kinds and the planted
 * sequence by themselves.
 */
using System.Security.Cryptography;
using System.Text;
using CsCheck;
using KalomaPomzy.Core;
using Random = KalomaPomzy.Core.Random;

namespace KalomaPomzy.Core.Tests;

public class LevelGenTests
{
    public static TheoryData<int> DesignedLevels => new(Enumerable.Range(1, Balance.Levels));

    /// <summary>Checks every promise of a dealt round and plays it in planted (id) order.</summary>
    static void AssertSoundDeal(Round m)
    {
        var s = m.spec;
        int n = 2 * s.pairs;
        Assert.Equal(n, m.total);
        Assert.Equal(Balance.Cols, m.board.Width);
        Assert.All(m.board.cols, col => Assert.True(col.Count == 0 || !col[0].hidden, "a bottom fruit starts hidden"));

        var byId = m.board.All().OrderBy(c => c.id).ToList();
        // The ids must run from 1 to n without gaps or repeats, because the replay below uses them
        // as the order of taps.
        Assert.Equal(Enumerable.Range(1, n), byId.Select(c => c.id));
        Assert.All(byId.GroupBy(c => c.kind), g => Assert.True(g.Count() % 2 == 0, $"kind {g.Key} is odd"));
        Assert.All(byId, c => Assert.InRange(c.kind, 0, s.kinds - 1));
        // Each column holds its fruits in planted order from the bottom up.
        Assert.All(m.board.cols, col => Assert.Equal(col.OrderBy(c => c.id), col));

        // At its turn each fruit must already be the bottom of its column, and the chute may never
        // hold more than the depth the spec promises.
        foreach (var c in byId)
        {
            var (col, index) = m.board.Find(c);
            Assert.Equal(0, index);
            Assert.True(m.Tap(col));
            Assert.InRange(m.chute.Count, 0, s.depth);
        }
        Assert.DoesNotContain(m.events, e => e.type == EvType.Overflow);
        Assert.Equal(MatchState.Won, m.state);
    }

    [Theory]
    [MemberData(nameof(DesignedLevels))]
    public void Designed_level_deals_a_sound_board_won_in_planted_order(int level)
    {
        AssertSoundDeal(LevelGen.Generate(level));
    }

    [Fact]
    public void Any_seed_and_level_deals_a_sound_board()
    {
        // Levels up to 40 go past the designed ones, where the spec takes its seed from the clock.
        // Replacing the seed with the sampled one keeps a failing case repeatable.
        Gen.Select(Gen.Int[1, 40], Gen.Int).Sample((level, seed) =>
        {
            var spec = Balance.Spec(level) with { seed = seed };
            AssertSoundDeal(LevelGen.Generate(spec));
        }, iter: 300);
    }

    [Fact]
    public void Designed_levels_deal_the_same_boards_on_every_call()
    {
        var first = new StringBuilder();
        for (int level = 1; level <= Balance.Levels; level++)
        {
            string dump = Fixture.Dump(LevelGen.Generate(level).board);
            Assert.Equal(dump, Fixture.Dump(LevelGen.Generate(level).board));
            // The line feed separates the levels in the hashed text, so fruits cannot shift
            // between two boards unnoticed.
            first.Append(dump).Append('\n');
        }
        // Pinned: any change to the generator, the random source or the tuning shows up here.
        Assert.Equal("9:2|1:2 3:2 5:0 12:1|2:2 7:1|8:1|10:2|6:0|4:2 11:1", Fixture.Dump(LevelGen.Generate(1).board));
        // One hash covers all the designed boards. The readable dump of level 1 above shows what
        // changed when this fails.
        Assert.Equal("0CE23FF511463882D1A92E9B22C7CB70BA9BB90E91B81E52DAD33B44E851A841", Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(first.ToString()))));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 2)]   // 0.078 × 24 = 1.872
    [InlineData(30, 24)] // 0.2 × 118 = 23.6
    public void Hidden_count_follows_the_mystery_share(int level, int hidden)
    {
        Assert.Equal(hidden, LevelGen.Generate(level).board.All().Count(c => c.hidden));
    }

    /// <summary>
    /// 0.125 is exact in binary, so the products are true ties: 2.5 becomes 2, 3.5 becomes 4 and
    /// 0.5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(10, 2)] // 0.125 × 20 = 2.5
    [InlineData(14, 4)] // 0.125 × 28 = 3.5
    [InlineData(2, 0)]  // 0.125 × 4 = 0.5
    public void Halfway_mystery_rounds_to_even(int pairs, int hidden)
    {
        var spec = Balance.Spec(12) with { pairs = pairs, mystery = 0.125f };
        Assert.Equal(hidden, LevelGen.Generate(spec).board.All().Count(c => c.hidden));
    }

    [Fact]
    public void Hiding_stops_when_no_fruit_above_a_bottom_is_left()
    {
        // A share of 1 asks for all six fruits, but column bottoms must stay face up, so a column
        // of n fruits can hide n - 1 at most.
        var spec = Balance.Spec(12) with { pairs = 3, mystery = 1f };
        var m = LevelGen.Generate(spec);
        int above = m.board.cols.Sum(col => Math.Max(0, col.Count - 1));
        Assert.Equal(above, m.board.All().Count(c => c.hidden));
    }

    /// <summary>
    /// A notThis of -1 excludes nothing. Otherwise that kind is dropped first, and then the kinds
    /// used at most once more than the least used one remain. Uses of 2, 0, 1, 3 have a minimum of
    /// 0, so kinds 1 and 2 qualify.
    /// </summary>
    [Theory]
    [InlineData(3, -1, new[] { 0, 0, 0 }, new[] { 0, 1, 2 })]
    [InlineData(3, 1, new[] { 0, 0, 0 }, new[] { 0, 2 })]
    [InlineData(4, -1, new[] { 2, 0, 1, 3 }, new[] { 1, 2 })]
    [InlineData(4, 1, new[] { 2, 0, 1, 3 }, new[] { 0, 2 })] // least used is 1 once kind 1 is excluded
    [InlineData(2, 0, new[] { 0, 5 }, new[] { 1 })]
    public void PickKind_draws_among_kinds_at_most_one_use_ahead(int kinds, int notThis, int[] used, int[] candidates)
    {
        for (int seed = 0; seed < 20; seed++)
        {
            // A second generator with the same seed predicts the index, so the pick must be a
            // single Next over the candidates in ascending order.
            var expected = new Random(seed);
            int k = LevelGen.PickKind(kinds, notThis, used, new Random(seed));
            Assert.Equal(candidates[expected.Next(candidates.Length)], k);
        }
    }

    [Fact]
    public void Planted_sequence_is_well_nested_and_never_repeats_the_open_top()
    {
        for (int level = 1; level <= Balance.Levels; level++)
        {
            var spec = Balance.Spec(level);
            var seq = LevelGen.PlantSequence(spec, new Random(spec.seed));
            Assert.Equal(2 * spec.pairs, seq.Count);
            var open = new Stack<int>();
            foreach (int k in seq)
            {
                // A kind equal to the open top closes it, just as the chute pops. Opening the same
                // kind again would therefore be read as a close: 1 2 2 1 nests to depth 2, while 1
                // 1 1 1 is two pairs in a row.
                if (open.Count > 0 && open.Peek() == k) open.Pop();
                else
                {
                    // Tested before the push, so the number of open kinds never exceeds the depth.
                    Assert.True(open.Count < spec.depth);
                    open.Push(k);
                }
            }
            Assert.Empty(open);
        }
    }
}
