/*
 * Tests the bot games and the balance report built on them. Sim.Play lets the autopilot tap until
 * the round ends or an iteration limit is reached, with or without the extra slot and revives, and
 * hands each chosen column to an optional callback. Sim.Report plays a number of such games per
 * level and prints percentages. Seeds are fixed throughout, so outcomes can be pinned exactly.
 */
using System.Text.RegularExpressions;
using KalomaPomzy.Core;
using Random = KalomaPomzy.Core.Random;

namespace KalomaPomzy.Core.Tests;

public class SimTests
{
    [Fact]
    public void Self_test_passes()
    {
        // The self test returns its failures as text, so an empty string means that it passed.
        Assert.Equal("", Sim.SelfTest());
    }

    [Fact]
    public void Report_has_a_header_and_one_fixed_layout_line_per_level()
    {
        string report = Sim.Report(3);
        // The games must take their seeds from the loop and not from the clock, or two reports
        // would differ.
        Assert.Equal(report, Sim.Report(3));
        Assert.EndsWith("\n", report);
        var lines = report.Split('\n')[..^1];
        Assert.Equal(1 + Balance.Levels, lines.Length);
        Assert.Equal("lvl fruits kinds depth myst | solver | bot win% (no items) | bot win% (slot+2 revives) | avg progress at fail", lines[0]);
        // With no failed game to average over, the last column shows 1.00.
        Assert.Equal("  1     12     3     2 0.00 |     ok |    100% |    100% | 1.00", lines[1]);
        Assert.StartsWith(" 30    118    11     3 0.20 |     ok |", lines[30]);
        var layout = new Regex(@"^[ \d]{3} [ \d]{6} [ \d]{5} [ \d]{5} \d\.\d\d \| [ a-zA-Z]{6} \| [ \d]{6}% \| [ \d]{6}% \| \d\.\d\d$");
        Assert.All(lines[1..], line => Assert.Matches(layout, line));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sim.Report(0));
    }

    [Fact]
    public void Report_percentages_are_rounded_not_truncated()
    {
        // 5 of 8 plain wins is 62.5 %, shown as 63; 7 of 8 aided, 87.5 %, as 88.
        var lines = Sim.Report(8).Split('\n');
        // 62.5 tells the rounding modes apart: rounding to even would print 62, while here a half
        // goes up.
        Assert.Equal("  8     38     5     3 0.10 |     ok |     63% |    100% | 0.77", lines[8]);
        Assert.Equal(" 10     54     7     3 0.11 |     ok |     63% |     75% | 0.85", lines[10]);
        Assert.Equal("  4     24     4     3 0.08 |     ok |     88% |     88% | 0.83", lines[4]);
    }

    [Theory]
    [InlineData(8, 1)]
    [InlineData(25, 4)]
    [InlineData(30, 2)]
    public void Unaided_play_never_uses_aids_and_its_taps_replay_to_the_same_end(int level, int seed)
    {
        var m = LevelGen.Generate(level);
        var taps = new List<int>();
        Sim.Play(m, new Random(seed), false, taps.Add);
        Assert.NotEqual(MatchState.Playing, m.state);
        Assert.Equal((0, false), (m.revives, m.slotUsed));

        // A designed level is dealt the same each time, so the recorded taps alone must lead to
        // the same end without the bot's random source.
        var replay = LevelGen.Generate(level);
        foreach (int col in taps) replay.Tap(col);
        Assert.Equal((m.state, m.moves, m.Remaining), (replay.state, replay.moves, replay.Remaining));
    }

    [Fact]
    public void Aided_play_widens_the_chute_and_revives_at_most_twice()
    {
        int wins = 0;
        for (int seed = 0; seed < 20; seed++)
        {
            // The board is the same in all twenty games; only the bot's seed changes.
            var m = LevelGen.Generate(28);
            Sim.Play(m, new Random(seed), true);
            Assert.InRange(m.revives, 0, Balance.MaxRevives);
            // The slot comes as soon as the chute is one short of full, so only a clean win skips it.
            Assert.True(m.slotUsed || (m.state == MatchState.Won && m.revives == 0));
            // A round may be left as failed only once the revives are used up.
            if (m.state == MatchState.Failed) Assert.Equal(Balance.MaxRevives, m.revives);
            if (m.state == MatchState.Won) wins++;
        }
        // Neither all wins nor all losses, so the loop has tested both endings.
        Assert.InRange(wins, 1, 19);
    }

    [Fact]
    public void Play_gives_up_after_two_thousand_iterations()
    {
        // Board empty, two interleaved pairs stuck in the widened chute: every tap is refused.
        var m = Fixture.Round("1 2 1 2");
        m.AddSlot();
        for (int i = 0; i < 4; i++) m.Tap(0);
        var taps = new List<int>();
        // The slot was already used in the setup, so asking for aids cannot widen the chute again.
        Sim.Play(m, new Random(1), true, taps.Add);
        Assert.Equal(2000, taps.Count);
        // The autopilot answers -1 on an empty board, and the callback hears it although the round
        // refuses the tap.
        Assert.All(taps, col => Assert.Equal(-1, col));
        Assert.Equal(MatchState.Playing, m.state);
        // The setup taps logged events, so an empty log shows that Play clears it while it runs.
        Assert.Empty(m.events);
    }
}
