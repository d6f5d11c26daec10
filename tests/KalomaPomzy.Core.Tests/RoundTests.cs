/*
 * Checks the rules of a single round through Round.Tap. An accepted tap takes the bottom fruit,
 * reveals what it uncovers and then settles the chute as a stack, a pop or an overflow, with a win
 * after the last pop. The round reports this both as state and as an event log, which Fixture.Log
 * turns into text. Refused taps must leave both alone.
 */
using KalomaPomzy.Core;

namespace KalomaPomzy.Core.Tests;

public class RoundTests
{
    /// <summary>
    /// Each row gives the columns bottom first, the columns tapped in order, the whole expected log
    /// and the final state. The ids in the log count through the columns, so in "1 2" and "1" the
    /// second column's fruit is 3.
    /// </summary>
    public static TheoryData<string[], int[], string, MatchState> Taps => new()
    {
        // Twin on top pops: a = the chute's former top, b = the tapped fruit.
        { ["1 2", "1"], [0, 1], "Take 1@0 Stack 1 Take 3@1 Pop 1+3", MatchState.Playing },
        // A hidden fruit uncovered by the take is revealed before the chute resolves.
        { ["1 2h", "1"], [0, 1], "Take 1@0 Reveal 2 Stack 1 Take 3@1 Pop 1+3", MatchState.Playing },
        // The fourth unmatched fruit overflows a chute of 3, with its reveal before the Overflow.
        { ["1 4 5h", "2", "3"], [0, 1, 2, 0], "Take 1@0 Stack 1 Take 4@1 Stack 4 Take 5@2 Stack 5 Take 2@0 Reveal 3 Overflow 2", MatchState.Failed },
        // Popping the last pair wins.
        { ["1", "1"], [0, 1], "Take 1@0 Stack 1 Take 2@1 Pop 1+2 Win", MatchState.Won },
        // Refused taps (empty, out of range, after the end) change nothing and log nothing.
        { ["1", "", "1"], [1, -1, 3, 7, 0, 2, 0, 2], "Take 1@0 Stack 1 Take 2@2 Pop 1+2 Win", MatchState.Won },
        { ["1 4", "2", "3", "5"], [0, 1, 2, 0, 3, 0], "Take 1@0 Stack 1 Take 3@1 Stack 3 Take 4@2 Stack 4 Take 2@0 Overflow 2", MatchState.Failed },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Tap_logs_take_reveals_then_one_outcome(string[] columns, int[] taps, string log, MatchState end)
    {
        var m = Fixture.Round(columns);
        int accepted = 0;
        foreach (int col in taps)
        {
            int before = m.events.Count;
            bool ok = m.Tap(col);
            // The text compared below cannot tell which tap logged an event, so refused taps are
            // checked one by one.
            if (ok) accepted++;
            else Assert.Equal(before, m.events.Count);
        }
        Assert.Equal(log, Fixture.Log(m));
        Assert.Equal(end, m.state);
        Assert.Equal(accepted, m.moves);
        // Fruits waiting in the chute still count as remaining; only popped pairs are gone.
        Assert.Equal(m.board.Count + m.chute.Count, m.Remaining);
    }

    [Fact]
    public void Overflow_keeps_every_fruit_in_the_chute()
    {
        var m = Fixture.Round("1 4", "2", "3");
        foreach (int col in new[] { 0, 1, 2, 0 }) m.Tap(col);
        Assert.Equal(MatchState.Failed, m.state);
        Assert.Equal([1, 2, 3, 4], Fixture.ChuteKinds(m));
        Assert.Equal(4, m.Remaining);
        // All four fruits were moved but none was cleared, so progress stays at zero.
        Assert.Equal(0f, m.Progress);
    }

    [Fact]
    public void Progress_counts_cleared_fruits_and_an_empty_board_is_complete()
    {
        var m = Fixture.Round("1 2 2", "1");
        Assert.Equal(0f, m.Progress);
        m.Tap(0);
        m.Tap(1);
        // The two 1s have popped, so two of four fruits are cleared.
        Assert.Equal(0.5f, m.Progress);
        m.Tap(0);
        m.Tap(0);
        Assert.Equal(1f, m.Progress);
        Assert.Equal(MatchState.Won, m.state);

        var empty = Fixture.Round("", "");
        Assert.Equal(0, empty.total);
        // With a total of 0 a plain division would have no result, so progress is defined as 1.
        // The state stays Playing all the same, because no tap has won the round.
        Assert.Equal(1f, empty.Progress);
        Assert.Equal(MatchState.Playing, empty.state);
    }

    [Fact]
    public void Empty_board_with_interleaved_pairs_in_a_widened_chute_stays_playing()
    {
        var m = Fixture.Round("1 2 1 2");
        // The extra slot raises the capacity from 3 to 4. Without it the fourth fruit would
        // overflow, as 1 2 1 2 never meets its twin on top.
        Assert.True(m.AddSlot());
        for (int i = 0; i < 4; i++) Assert.True(m.Tap(0));
        Assert.Equal(0, m.board.Count);
        Assert.Equal(MatchState.Playing, m.state);
        Assert.False(m.Tap(0));
        Assert.Equal(4, m.Remaining);
    }

    [Fact]
    public void Round_rng_is_seeded_from_the_spec()
    {
        var m = Fixture.Round("1");
        // 7936 is the seed of level 1, whose spec the fixture uses. The XOR gives the round a
        // stream of its own, apart from the one that deals the board.
        var expected = new KalomaPomzy.Core.Random(7936 ^ 0x5BD1E995);
        Assert.Equal(expected.NextDouble(), m.rng.NextDouble());
    }
}
