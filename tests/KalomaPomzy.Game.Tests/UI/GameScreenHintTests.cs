/*
 * Checks the hint item by comparing the glowing fruit with a plan the test solves itself, using
 * the hint's own budget. A hint leaves the board as it was, so the plan still holds after it. A
 * move removes the glow, and the next hint is checked against a freshly solved plan.
 */
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Headless;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>The hint: a glow that stays until the next move, and a second hint that shows the plan's next step.</summary>
public sealed class GameScreenHintTests : GameScreenFixture
{
    [Fact]
    public void TheGlowStaysUntilTheNextMoveAndTheMoveIsTheOneHinted()
    {
        Start(2);
        var plan = Solver.Solve(M, GameHint.Budget)!;
        var hinted = M.board.Bottom(plan[0])!;
        host.TapElement("Item0");
        // Five seconds without a move show that the glow does not run out with time.
        host.StepSeconds(5f);
        Assert.NotNull(host.Element("Fruit" + hinted.id + "/HintRing"));

        TapColumn(plan[0]);
        Assert.Null(host.Element("HintRing"));
        // Find gives column -1 for a fruit that is no longer on the board, so the tap took the
        // very fruit that was lit.
        Assert.Equal(-1, M.board.Find(hinted).col);
    }

    [Fact]
    public void ASecondHintOnTheSameBoardShowsThePlansNextStepNumbered()
    {
        Start(6);
        Inventory.Add(ItemIds.Hint, 2, "test");
        var plan = Solver.Solve(M, GameHint.Budget)!;
        var first = M.board.Bottom(plan[0])!;
        // If both steps use one column, the second fruit still sits one above the bottom: a plan
        // of 3, 3 means cols[3][1], while 3, 5 means the bottom of column 5.
        var second = plan[1] == plan[0] ? M.board.cols[plan[0]][1] : M.board.Bottom(plan[1])!;

        host.TapElement("Item0");
        host.TapElement("Item0");
        host.Step();
        Assert.NotNull(host.Element("Fruit" + first.id + "/HintRing"));
        Assert.NotNull(host.Element("Fruit" + second.id + "/HintRing"));
        Assert.Equal("1", host.TextOf("Fruit" + first.id + "/HintStep"));
        Assert.Equal("2", host.TextOf("Fruit" + second.id + "/HintStep"));

        // After a move the hint starts again from the plan's first step.
        TapColumn(plan[0]);
        Assert.Null(host.Element("HintRing"));
        Assert.Null(host.Element("HintStep"));
        host.TapElement("Item0");
        host.Step();
        var next = Solver.Solve(M, GameHint.Budget)!;
        Assert.NotNull(host.Element("Fruit" + M.board.Bottom(next[0])!.id + "/HintRing"));
        // A single hint wears no number; the numbers come only with the second step.
        Assert.Null(host.Element("HintStep"));
    }
}
