using CsCheck;
using KalomaPomzy.Core;
using Random = KalomaPomzy.Core.Random;

namespace KalomaPomzy.Core.Tests;

public class AidsTests
{
    const int AddSlot = -9;

    public static TheoryData<string[], int[], bool, string, int> Clears => new()
    {
        // Empty chute: refused, nothing logged.
        { ["1", "1"], [], false, "", 2 },
        // A, B, A: the upper A pairs with the lower A, then B with the lowest board B (column 4 beats
        // column 3's higher one); taking that B uncovers a hidden fruit, revealed after every PairOff.
        { ["1", "2", "1", "3 2", "2 5h"], [0, 1, 2], true, "PairOff 3+1 PairOff 2+6 Reveal 7", 3 },
        // The chute holds the last fruits (two interleaved pairs in the widened chute): pairs off, then Win.
        { ["1 2 1 2"], [AddSlot, 0, 0, 0, 0], true, "PairOff 4+2 PairOff 3+1 Win", 0 },
        // A hand-built board may lack a twin: that fruit simply goes, without an event.
        { ["1", "7", "1"], [0, 1], true, "PairOff 1+3 Win", 0 },
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void ClearChute_pairs_off_from_the_top_then_reveals(string[] columns, int[] taps, bool accepted, string log, int remaining)
    {
        var m = Fixture.Round(columns);
        foreach (int col in taps)
        {
            if (col == AddSlot) m.AddSlot();
            else Assert.True(m.Tap(col));
        }
        m.events.Clear();
        Assert.Equal(accepted, m.ClearChute());
        Assert.Equal(0, m.chute.Count);
        Assert.Equal(log, Fixture.Log(m));
        Assert.Equal(remaining, m.Remaining);
    }

    [Theory]
    [InlineData(new[] { "5 1", "1" }, 1, 3)]        // nearer the bottom wins over the lower column
    [InlineData(new[] { "4 1", "6 1" }, 1, 2)]       // equal positions: the lower column
    [InlineData(new[] { "2 1h", "3 4 1" }, 1, 2)]    // hidden fruits count
    [InlineData(new[] { "2 1h", "3 4 1" }, 9, 0)]    // none
    public void LowestOnBoard_finds_the_twin_nearest_a_bottom(string[] columns, int kind, int id)
    {
        Assert.Equal(id, Fixture.Round(columns).LowestOnBoard(kind)?.id ?? 0);
    }

    static Round ForcedOverflow(int level)
    {
        var m = LevelGen.Generate(level);
        for (int i = 0; i < 500 && m.state == MatchState.Playing; i++)
        {
            var top = m.chute.Top;
            int col = Enumerable.Range(0, m.board.Width)
                .FirstOrDefault(c => m.board.Bottom(c) is { } b && (top == null || b.kind != top.kind), -1);
            if (col < 0) break;
            m.Tap(col);
        }
        return m;
    }

    [Theory]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(30)]
    public void Revive_undoes_an_overflow_by_pairing_off_the_whole_chute(int level)
    {
        var m = ForcedOverflow(level);
        Assert.Equal(MatchState.Failed, m.state);
        Assert.Equal(4, m.chute.Count);
        int before = m.Remaining;
        var chuteCells = m.chute.stack.ToHashSet();
        m.events.Clear();

        Assert.True(m.Revive());
        Assert.Equal(MatchState.Playing, m.state);
        Assert.Equal(1, m.revives);
        Assert.Equal(0, m.chute.Count);
        Assert.True(m.Remaining <= before - 4 && m.Remaining % 2 == 0);
        var types = m.events.Select(e => e.type).ToList();
        Assert.Equal(EvType.Revive, types[0]);
        // Every chute fruit is in exactly one PairOff, paired with a twin from the chute or the board.
        var pairs = m.events.Where(e => e.type == EvType.PairOff).ToList();
        var touched = pairs.SelectMany(e => new[] { e.a!, e.b! }).ToList();
        Assert.True(chuteCells.SetEquals(touched.Where(chuteCells.Contains)));
        Assert.Equal(touched.Count, touched.Distinct().Count());
        Assert.All(pairs, e => Assert.Equal(e.a!.kind, e.b!.kind));
        // Revive, then every PairOff, then any Reveal.
        Assert.Equal(types.OrderBy(t => t switch { EvType.Revive => 0, EvType.PairOff => 1, _ => 2 }), types);

        m.events.Clear();
        Assert.False(m.Revive());
        Assert.Empty(m.events);
    }

    [Fact]
    public void Extra_slot_is_added_once()
    {
        var m = LevelGen.Generate(3);
        Assert.True(m.AddSlot());
        Assert.Equal(Balance.ChuteCapMax, m.chute.cap);
        Assert.True(m.slotUsed);
        Assert.False(m.AddSlot());
        Assert.Equal(Balance.ChuteCapMax, m.chute.cap);
        Assert.Equal([EvType.Slot], m.events.Select(e => e.type));
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(20, 7)]
    [InlineData(30, 25)]
    public void Shuffle_moves_only_kinds_into_a_winnable_deal(int level, int taps)
    {
        var m = LevelGen.Generate(level);
        var bot = new Random(level);
        for (int i = 0; i < taps && m.state == MatchState.Playing; i++) m.Tap(AutoPilot.Pick(m, 1, bot));
        Assert.Equal(MatchState.Playing, m.state);
        m.events.Clear();
        string Places() => string.Join("|", m.board.cols.Select(col => string.Join(" ", col.Select(c => $"{c.id}{(c.hidden ? "h" : "")}"))));
        string places = Places();
        var kinds = m.board.All().Select(c => c.kind).Order().ToList();
        var chute = Fixture.ChuteKinds(m);
        int moves = m.moves;

        Assert.True(m.Shuffle());
        Assert.Equal(places, Places());
        Assert.Equal(kinds, m.board.All().Select(c => c.kind).Order());
        Assert.Equal(chute, Fixture.ChuteKinds(m));
        Assert.Equal((moves, MatchState.Playing), (m.moves, m.state));
        Assert.Equal([EvType.Shuffle], m.events.Select(e => e.type));
        Assert.NotNull(Solver.Solve(m, 6000));
    }

    [Theory]
    // No arrangement of five lone fruits wins: all 24 attempts run, n - 1 = 4 draws each, and the 24th stays.
    [InlineData(new[] { "1", "2", "3", "4", "5" }, "1:3|2:1|3:5|4:2|5:4", 96)]
    // Every arrangement of two pairs wins: one attempt of 3 draws.
    [InlineData(new[] { "1 2", "2 1" }, "1:1 2:2|3:2 4:1", 3)]
    // The face-down fruit stays face down, now as another kind.
    [InlineData(new[] { "1 2 3", "3 2 1h" }, "1:1 2:2 3:1|4:3 5:3 6:2h", 5)]
    public void Shuffle_draws_per_attempt_and_stops_at_the_first_winnable_deal(string[] columns, string dealt, int draws)
    {
        var m = Fixture.Round(columns);
        Assert.True(m.Shuffle());
        Assert.Equal(dealt, Fixture.Dump(m.board));
        var expected = new Random(m.spec.seed ^ 0x5BD1E995);
        for (int i = 0; i < draws; i++) expected.NextDouble();
        Assert.Equal(expected.NextDouble(), m.rng.NextDouble());
    }

    [Theory]
    [InlineData("")]
    [InlineData("4")]
    public void Shuffle_needs_two_fruits(string column)
    {
        var m = Fixture.Round(column, "");
        Assert.False(m.Shuffle());
        Assert.Empty(m.events);
    }

    [Fact]
    public void Hint_falls_back_to_the_bot_when_the_solver_finds_nothing()
    {
        var m = Fixture.Round("1", "2", "3", "4", "5"); // no twins: unwinnable
        var bot = new Random(m.spec.seed ^ 0x5BD1E995);
        int expected = AutoPilot.Pick(Fixture.Round("1", "2", "3", "4", "5"), 1, bot);
        Assert.Equal(expected, m.Hint());
        Assert.Equal(-1, Fixture.Round("", "").Hint());
    }

    /// <summary>One random operation on a round: 0-5 taps by the bot, 6 clear, 7 shuffle, 8 slot, 9 revive.</summary>
    static void Apply(Round m, int op, Random bot)
    {
        switch (op)
        {
            case <= 5: m.Tap(AutoPilot.Pick(m, 1, bot)); break;
            case 6: m.ClearChute(); break;
            case 7: m.Shuffle(); break;
            case 8: m.AddSlot(); break;
            default: m.Revive(); break;
        }
    }

    [Fact]
    public void Hint_is_tappable_after_any_operation_and_changes_nothing()
    {
        Gen.Select(Gen.Int[1, Balance.Levels], Gen.Int, Gen.Int[0, 9].Array[1, 40]).Sample((level, seed, ops) =>
        {
            var m = LevelGen.Generate(level);
            var bot = new Random(seed);
            foreach (int op in ops)
            {
                Apply(m, op, bot);
                if (m.board.Count == 0) continue;
                string before = Fixture.Dump(m.board) + "/" + string.Join(",", Fixture.ChuteKinds(m));
                int events = m.events.Count;
                Assert.True(m.board.CanTap(m.Hint()));
                Assert.Equal(before, Fixture.Dump(m.board) + "/" + string.Join(",", Fixture.ChuteKinds(m)));
                Assert.Equal(events, m.events.Count);
            }
        }, iter: 40);
    }
}
