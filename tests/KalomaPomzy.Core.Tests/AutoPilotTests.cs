using KalomaPomzy.Core;
using Random = KalomaPomzy.Core.Random;

namespace KalomaPomzy.Core.Tests;

public class AutoPilotTests
{
    [Theory]
    [InlineData(new[] { "1 2", "3 4" }, 0, 1, 40f)]   // no twin anywhere
    [InlineData(new[] { "1 1", "3" }, 0, 1, 0f)]      // right above its own bottom
    [InlineData(new[] { "1", "1 4" }, 0, 1, 0f)]      // at the bottom of another column
    [InlineData(new[] { "1 6 1", "2 3 4 1" }, 0, 1, 1f)] // own column: one in front; other column: three
    [InlineData(new[] { "5", "2 1h 1" }, 0, 1, 2f)]   // a hidden twin is not seen but stands in front
    [InlineData(new[] { "5 1", "1 1" }, 1, 1, 1f)]    // own column: only positions below the best are looked at, so its twin at depth 0 stays unseen
    public void Visible_twin_distance(string[] columns, int x, int kind, float distance)
    {
        var m = Fixture.Round(columns);
        Assert.Equal(distance, AutoPilot.VisibleTwinDistance(m.board, x, kind));
    }

    [Fact]
    public void Sure_pop_wins_whatever_the_other_columns_hold()
    {
        var m = Fixture.Round("2 2", "3", "1", "1");
        m.Tap(2); // chute top is now kind 1
        var rng = new Random(5);
        Assert.Equal(3, AutoPilot.Pick(m, 1, rng));
        // Columns 0 and 1 were scored (one draw each) before column 3 returned at once.
        var expected = new Random(5);
        expected.NextDouble();
        expected.NextDouble();
        Assert.Equal(expected.NextDouble(), rng.NextDouble());
    }

    [Fact]
    public void Empty_board_gives_minus_one()
    {
        Assert.Equal(-1, AutoPilot.Pick(Fixture.Round("", ""), 1, new Random(1)));
    }

    [Fact]
    public void Nearest_twin_wins_and_a_kind_waiting_in_the_chute_is_avoided()
    {
        // Column 0's 3 has its twin right above it (0); column 1's 1 sits two deep (2).
        var m = Fixture.Round("3 3", "1 5 6 1", "7 8 9 4");
        Assert.Equal(0, AutoPilot.Pick(m, 1, new Random(3)));

        // With a 3 already waiting low in the chute (under a 4), column 0 scores 0 + 2 and loses
        // to column 1's distance of 1; the noise stays below 0.8, so it cannot undo a whole fruit.
        var n = Fixture.Round("3 3", "1 5 1", "3 4 9 8");
        n.Tap(2);
        n.Tap(2);
        Assert.Equal(1, AutoPilot.Pick(n, 1, new Random(3)));
    }

    [Fact]
    public void One_draw_per_scored_column_also_without_care()
    {
        var m = Fixture.Round("1", "2", "", "3");
        var rng = new Random(9);
        AutoPilot.Pick(m, 0, rng);
        var expected = new Random(9);
        for (int i = 0; i < 3; i++) expected.NextDouble();
        Assert.Equal(expected.NextDouble(), rng.NextDouble());
    }
}
