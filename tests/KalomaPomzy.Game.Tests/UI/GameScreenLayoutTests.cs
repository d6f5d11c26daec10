/*
 * Checks sizes, places, tints and texts of the game screen before and shortly after the first tap.
 * The default fixture screen is 1080 x 1920, the tall class uses 1080 x 2400, and the resize class
 * changes the screen while a level is up. The field's height is the screen's layout height less
 * 250 and 806, which gives 864 and 1344. Whether the board scrolls and shows the upward arrow
 * follows from the content's height against that.
 */
using Motra.Headless;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Graphics;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>What the game screen shows when a level starts, on a phone-shaped screen.</summary>
public sealed class GameScreenLayoutTests : GameScreenFixture
{
    [Theory]
    [InlineData(1, "Level 1")]
    [InlineData(5, "Big Wave 5")]
    [InlineData(6, "Level 6")]
    public void TheDisplayNamesTheLevelAndCountsFromTheStart(int level, string title)
    {
        Start(level);
        Assert.Equal(title, host.TextOf("LevelPill"));
        Assert.Contains("Fruit left " + M.total, Texts());
        Assert.Contains("0%", Texts());
        Assert.Equal(Ui.Num(SaveManager.Data.coins), host.TextOf("Wallet"));
        var fill = host.Element("Track/Fill")!;
        // At 0% the bar still shows 6% of its length.
        Assert.Equal(new Vector2(0.06f, 1), fill.AnchorMax);
        Assert.Equal(1, SaveManager.Data.runsPlayed);
    }

    [Fact]
    public void BadgesCountTheItemsOwnedAndShowPlusForNone()
    {
        Start(1);
        // The inventory is changed after the level has started and no frame is stepped before the
        // texts are read, so the badges must follow the change at once.
        Inventory.Set(ItemIds.Hint, 0, "test");
        Inventory.Set(ItemIds.Shuffle, 3, "test");
        Assert.Equal("+", host.TextOf("Item0/Badge"));
        Assert.Equal("3", host.TextOf("Item2/Badge"));
        Assert.Equal(Balance.StartItems[1].ToString(), host.TextOf("Item1/Badge"));
    }

    [Fact]
    public void AShortBoardFitsTheFieldAndTellsToTap()
    {
        SaveManager.Data.lessons.Add(Lessons.Basics);       // a first level 1 teaches with its hand instead
        Start(1);
        // Six rows need 5 x 122 + 92 + 61 + 100.8 = 863.8, just under the field's 864. The content
        // is then stretched to the field and nothing scrolls.
        Assert.True(M.board.Height <= 6);
        Assert.Equal(864f, host.Element("Field")!.RectSize.Y, 3);
        Assert.Equal(864f, host.Element("Content")!.RectSize.Y, 3);
        Assert.Equal("Tap a bottom fruit to drop it in!", host.TextOf("Tip"));
        Assert.Null(host.Element("MoreUp"));

        // The tip fades away after a few seconds.
        host.StepSeconds(4.5f);
        Assert.Null(host.Element("Tip"));
    }

    [Fact]
    public void ATallBoardScrollsTellsToSwipeAndPointsUpUntilItsTopIsShown()
    {
        Start(30);
        int h = M.board.Height;
        Assert.True(h > 7);
        // Rows are 122 apart above a first row at 92, and 61 is the half row by which staggered
        // columns stand higher. Eight rows make 854 + 253.8 = 1107.8.
        Assert.Equal((h - 1) * 122 + 92 + 61 + 100.8f, host.Element("Content")!.RectSize.Y, 2);
        Assert.Equal("Swipe the fruit up & down to peek", host.TextOf("Tip"));
        Assert.NotNull(host.Element("MoreUp"));

        var scroll = host.Element("Field")!.Node.Get<ScrollView>()!;
        // Position 0 is the bottom of the board and 1 the top. At 0.98 the top counts as shown, at
        // 0.9 it does not.
        scroll.NormalizedPosition = 0.98f;
        host.Step();
        Assert.Null(host.Element("MoreUp"));
        scroll.NormalizedPosition = 0.9f;
        host.Step();
        Assert.NotNull(host.Element("MoreUp"));
    }

    [Fact]
    public void FruitSitInStaggeredColumnsLowerRowsOverHigherAndOnlyTheBottomAtFullLight()
    {
        Start(1);
        var content = host.Element("Content")!.Node;
        for (int col = 0; col < M.board.Width; col++)
        {
            var column = M.board.cols[col];
            for (int row = 0; row < column.Count; row++)
            {
                var v = View(column[row]);
                Near(GameScreen.CellPos(col, row), v.Offset, 0.01f);
                Assert.Same(content, v.Node.Parent);
                var tint = v.Node.Get<Image>()!.Color;
                // The bottom fruit, the one that can be taken, has full colour; the rows above are
                // dimmed.
                Assert.Equal(row == 0 ? Color.White : new Color(0.86f, 0.86f, 0.9f, 1f), tint);
                // Later siblings draw on top, so a lower row must have the higher index to overlap
                // the one above it.
                if (row > 0) Assert.True(View(column[row - 1]).Node.SiblingIndex > v.Node.SiblingIndex);
            }
        }
        // Columns 0 and 5 lie 750 apart, 150 a column, and column 5 stands half a row higher.
        Assert.Equal(new Vector2(90, 92), GameScreen.CellPos(0, 0));
        Assert.Equal(new Vector2(840, 92 + 122 + 61), GameScreen.CellPos(5, 1));
        Assert.Equal(new Vector2(540, 736), GameScreen.SlotPos(3));
    }

    [Fact]
    public void TheFruitAreDealtFromTheTopOfTheFieldColumnByColumnAndLandInTheirCells()
    {
        // Without settling, only one frame has passed and the deal is still under way.
        Start(6, settle: false);
        var lastCol = M.board.cols[6];
        // The top fruit of the last column is the last one dealt, so it is still near the top of
        // the field and small.
        var last = lastCol[^1];
        var target = GameScreen.CellPos(6, lastCol.Count - 1);
        float top = host.Element("Field")!.RectSize.Y;
        Assert.True(View(last).Offset.Y > top - 100, $"dealt from {View(last).Offset}");
        Assert.True(View(last).Scale.X < 0.5f);
        // The first column is down before the last has left the deck.
        host.StepSeconds(0.4f);
        Near(GameScreen.CellPos(0, 0), View(M.board.cols[0][0]).Offset, 1f);
        Assert.True(View(last).Offset.Y > target.Y + 50);
        host.StepSeconds(GameField.DealSeconds);
        Near(target, View(last).Offset, 0.01f);
        Assert.Equal(1f, View(last).Scale.X, 3);
        Assert.Equal(0f, View(last).Rotation, 2);
    }

    [Fact]
    public void AHiddenFruitWearsAPaleOrchidCoverWithSixFlowersAndAQuestion()
    {
        // Looks for the first level from 4 on with a hidden fruit above the bottom row. This
        // relies on the generator giving the same board again when the level is started.
        int level = 4;
        while (!LevelGen.Generate(level).board.cols.Any(c => c.Skip(1).Any(x => x.hidden))) level++;
        Start(level);
        var hidden = M.board.cols.SelectMany(c => c.Skip(1)).First(c => c.hidden);
        var v = View(hidden);
        var cover = v.Node.FindChild("Mystery");
        Assert.NotNull(cover);
        Assert.Equal(6, cover.Children.Count(n => n.Name == "Flower"));
        Assert.Single(cover.Children, n => n.Name == "Question");
        Assert.Equal(Ui.Light(Ui.Orchid, 0.15f), v.Node.Get<Image>()!.Color);
    }

    [Fact]
    public void ATakenFruitUncoversTheHiddenOneAboveIt()
    {
        // Stricter than a search for any hidden fruit: it must lie directly above a bottom fruit,
        // so that one tap makes it the new bottom.
        int level = 4;
        while (!LevelGen.Generate(level).board.cols.Any(c => c.Count > 1 && c[1].hidden)) level++;
        Start(level);
        int col = Enumerable.Range(0, 7).First(i => M.board.cols[i].Count > 1 && M.board.cols[i][1].hidden);
        var above = M.board.cols[col][1];
        TapColumn(col);
        // The playback's end does not wait for the uncovering, so half a second more lets the
        // cover, tint and scale come to rest.
        host.StepSeconds(0.5f);
        var v = View(above);
        Assert.Null(v.Node.FindChild("Mystery"));
        Assert.Equal(Color.White, v.Node.Get<Image>()!.Color);
        Assert.Equal(Vector2.One, v.Scale);
        Near(GameScreen.CellPos(col, 0), v.Offset, 0.01f);
    }
}

/// <summary>A tall phone: the field grows with the screen, and only a board taller than it points up.</summary>
public sealed class GameScreenTallScreenTests() : GameScreenFixture(1080, 2400)
{
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(30)]
    public void MoreFruitAboveShowsOnlyWhenTheContentOutgrowsTheField(int level)
    {
        Start(level);
        Assert.Equal(1344f, host.Element("Field")!.RectSize.Y, 2);
        float content = host.Element("Content")!.RectSize.Y;
        // The arrow has 20 units of slack over the field's 1344. By the tall board's formula, ten
        // rows make 1351.8, which is taller than the field but shows no arrow; eleven make 1473.8
        // and do.
        Assert.Equal(content > 1364, host.Element("MoreUp") != null);
    }
}

/// <summary>A desktop window that changes shape under a level in play.</summary>
public sealed class GameScreenResizeTests : GameScreenFixture
{
    [Fact]
    public void TheFieldTakesTheNewHeightBetweenTheChuteAndTheDisplay()
    {
        Start(30);
        host.SetScreen(1080, 2400);
        host.Step(2);
        Assert.Equal(2400 - 250 - 806f, host.Element("Field")!.RectSize.Y, 2);
        // Half of 1080 x 1920 has the same shape, so the field is 864 again: sizes are in layout
        // units, not in pixels.
        host.SetScreen(540, 960);
        host.Step(2);
        Assert.Equal(864f, host.Element("Field")!.RectSize.Y, 2);
        Assert.True(host.Element("Content")!.RectSize.Y > 864f);
    }
}
