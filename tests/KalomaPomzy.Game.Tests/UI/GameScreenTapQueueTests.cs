/*
 * Plays levels on the headless host with taps that come faster than the view can animate, and
 * checks that the model M takes a move at once while the view lags behind it. Tests start a level,
 * tap or press number keys while Game.Busy holds, and compare M's move count and board right after
 * the input. Only then do they let the playback run out, by Settle or by stepping until Busy ends.
 * The solver's plan supplies taps known to win the level.
 */
using Motra.Headless;
using KalomaPomzy.Core;
using KalomaPomzy.UI;
using Motra.Input;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>Every tap counts: taps made while a playback runs are taken in order and the view catches up.</summary>
public sealed class GameScreenTapQueueTests : GameScreenFixture
{
    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(2, 0.05f)]
    [InlineData(6, 0.12f)]
    public void FastTapsOfThePlanAcrossPopsAndTheDropInLandInOrderOnTheFruitTapped(int level, float interval)
    {
        Start(level, settle: false);
        host.StepSeconds(0.3f);                              // the deal is still bouncing in
        var plan = Solver.Solve(M, 400000)!;
        // Collected before the first tap, because taken fruits leave M.board and could not be
        // listed at the end.
        var ids = M.board.cols.SelectMany(c => c).Select(c => c.id).ToList();
        foreach (int col in plan)
        {
            var cell = M.board.Bottom(col)!;
            int moves = M.moves;
            host.TapElement("Fruit" + cell.id);
            Assert.Equal(moves + 1, M.moves);
            Assert.Equal(-1, M.board.Find(cell).col);        // the fruit tapped is the one taken
            host.StepSeconds(interval);
        }
        Assert.True(Game.Busy);                              // the view is behind the round
        Assert.Equal(MatchState.Won, M.state);

        Settle();
        host.StepSeconds(1f);
        Assert.Equal(1, Dialogs("Aloha! Cleared"));
        Assert.Equal(plan.Count, Heard("tap"));
        // The view caught up: every fruit has left the board and the chute.
        Assert.All(ids, id => Assert.Null(host.Element("Fruit" + id)));
    }

    [Fact]
    public void TheQueuedMovesPlayFasterThanOneByOne()
    {
        Start(2);
        var plan = Solver.Solve(M, 400000)!;
        float alone = 0;
        TapColumn(plan[0], wait: false);
        while (Game.Busy) { host.Step(); alone += 1 / 60f; }

        // plan[0] was spent on timing a single move, so at most Count - 1 moves are left to queue.
        int n = Math.Min(8, plan.Count - 1);
        for (int i = 1; i <= n; i++) TapColumn(plan[i], wait: false);
        float queued = 0;
        while (Game.Busy) { host.Step(); queued += 1 / 60f; }
        // With 8 queued moves and 0.5 s for one alone, the queue must end in under 8 * 0.5 * 0.75
        // = 3 s.
        Assert.True(queued < n * alone * 0.75f, $"{n} queued moves took {queued:0.00} s, one alone {alone:0.00} s");
    }

    [Fact]
    public void NumberKeysDuringAPlaybackAreTakenToo()
    {
        Start(6);
        var first = M.board.Bottom(0)!;
        var second = M.board.cols[0].Count > 1 ? M.board.cols[0][1] : null;
        PressKey(Key.D1);
        Assert.True(Game.Busy);
        var third = M.board.Bottom(2)!;
        PressKey(Key.D3);
        Assert.Equal(2, M.moves);
        Assert.Equal(-1, M.board.Find(first).col);
        Assert.Equal(-1, M.board.Find(third).col);
        // With the bottom fruit gone, the one above it has moved down to column 0, row 0.
        if (second != null) Assert.Equal((0, 0), M.board.Find(second));
        Settle();
    }

    [Fact]
    public void TapsAfterTheRoundIsLostAreNotTaken()
    {
        Start(6);
        Overflow();
        int moves = M.moves;
        var c = Enumerable.Range(0, 7).Select(i => M.board.Bottom(i)).First(b => b != null)!;
        // The fruit's view may already be gone, and then the key press alone tries the move.
        if (host.Element("Fruit" + c.id) != null) host.TapElement("Fruit" + c.id);
        PressKey(Key.D1);
        Assert.Equal(moves, M.moves);
    }
}
