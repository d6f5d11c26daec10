/*
 * Pins the level tuning that the deal, the shop and the simulation read: Balance.Spec turns a
 * level number into a spec, and small helpers give coins, wave levels and item tables. The
 * expected values are literals, so a change of tuning has to be made here as well. The levels up
 * to thirty are fully fixed, while the seed past them depends on the clock and can only be checked
 * within a window.
 */
using KalomaPomzy.Core;

namespace KalomaPomzy.Core.Tests;

public class BalanceTests
{
    /// <summary>
    /// Levels below 1 are raised to 1, so -5 and 0 give the row of level 1. The seeds follow 7919 ×
    /// level + 17: level 2 gives 15838 + 17 = 15855.
    /// </summary>
    [Theory]
    [InlineData(-5, 1, 6, 3, 2, 0.3f, 0f, 7936)]
    [InlineData(0, 1, 6, 3, 2, 0.3f, 0f, 7936)]
    [InlineData(1, 1, 6, 3, 2, 0.3f, 0f, 7936)]
    [InlineData(2, 2, 9, 3, 2, 0.312f, 0f, 15855)]
    [InlineData(3, 3, 11, 3, 3, 0.324f, 0f, 23774)]
    [InlineData(4, 4, 12, 4, 3, 0.336f, 0.078f, 31693)]
    [InlineData(5, 5, 19, 5, 3, 0.408f, 0.084f, 39612)]
    [InlineData(10, 10, 27, 7, 3, 0.468f, 0.114f, 79207)]
    [InlineData(25, 25, 51, 11, 3, 0.62f, 0.2f, 197992)]
    [InlineData(30, 30, 59, 11, 3, 0.62f, 0.2f, 237587)]
    public void Spec_reference_values(int asked, int level, int pairs, int kinds, int depth, float openBias, float mystery, int seed)
    {
        var s = Balance.Spec(asked);
        Assert.Equal((level, pairs, kinds, depth, seed), (s.level, s.pairs, s.kinds, s.depth, s.seed));
        // Tolerance of one float step at most: the bits come from float arithmetic, not decimal literals.
        Assert.Equal(openBias, s.openBias, 1e-6f);
        Assert.Equal(mystery, s.mystery, 1e-6f);
    }

    [Fact]
    public void Open_bias_is_computed_in_single_precision()
    {
        // 3 * 0.012f + 0.3f in float is one step above the literal 0.336f.
        Assert.Equal("0.33600003", Balance.Spec(4).openBias.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Levels_past_thirty_keep_the_ramp_and_seed_from_the_tick_count()
    {
        var s = Balance.Spec(31);
        Assert.Equal((54, 11, 3, 0.62f, 0.2f), (s.pairs, s.kinds, s.depth, s.openBias, s.mystery));
        // 245506 is 7919 × 31 + 17, the rule of the fixed seeds carried on, with the tick count
        // added. The sum may wrap, hence unchecked.
        int before = unchecked(245506 + Environment.TickCount);
        // The tick count was read a little earlier inside Spec, so the two differ by the
        // milliseconds in between.
        Assert.InRange(unchecked(s.seed - before), -100_000, 100_000);
        // Two calls give separate objects that compare equal by value.
        Assert.NotSame(Balance.Spec(1), Balance.Spec(1));
        Assert.Equal(Balance.Spec(1), Balance.Spec(1));
    }

    [Fact]
    public void Coins_waves_and_tables()
    {
        Assert.Equal(22, Balance.WinCoins(1));
        Assert.Equal(80, Balance.WinCoins(30));
        Assert.True(Balance.IsWave(15));
        Assert.True(Balance.IsWave(0));
        Assert.False(Balance.IsWave(16));

        var items = Balance.StartItems;
        Assert.Equal([3, 2, 2, 1], items);
        // Writing to the returned array must not reach the next reader, so StartItems has to give
        // a fresh array on each read.
        items[0] = 99;
        Assert.Equal(3, Balance.StartItems[0]);
        Assert.Equal([60, 120, 90, 150], Balance.ItemCost.ToArray());

        Assert.Equal(Balance.Kinds, Fruit.Names.Length);
        Assert.Equal(Balance.Kinds, Fruit.Keys.Length);
        Assert.Equal(Balance.Kinds, Fruit.Tints.Length);
        Assert.All(Fruit.Tints, t => Assert.Matches("^[0-9A-F]{6}$", t));
        Assert.Equal(("Dragon Fruit", "dragonfruit", "EC407A"), (Fruit.Names[4], Fruit.Keys[4], Fruit.Tints[4]));
    }
}
