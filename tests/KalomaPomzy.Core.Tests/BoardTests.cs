/*
 * Checks the two containers a round is built from, without any round rules on top. The Chute is a
 * stack that removes a pair when the dropped fruit matches its top. The Board is a row of columns
 * in which only the bottom fruit, index 0, can be taken. Cells are compared by reference here, so
 * the tests hold on to the objects they put in.
 */
using KalomaPomzy.Core;

namespace KalomaPomzy.Core.Tests;

public class BoardTests
{
    [Fact]
    public void Chute_stacks_pops_only_on_the_top_twin_and_overflows_past_capacity()
    {
        var chute = new Chute(2);
        var a = new Cell(1, 1);
        var b = new Cell(2, 2);
        var c = new Cell(3, 1);
        Assert.Null(chute.Drop(a));
        Assert.Null(chute.Drop(b));
        Assert.False(chute.Overflowed);
        // Kind 1 lies under kind 2, so nothing pops. The fruit is still kept, which makes three in
        // a chute of two.
        Assert.Null(chute.Drop(c)); // its twin is under the top
        Assert.Equal(3, chute.Count);
        Assert.True(chute.Overflowed);
        Assert.Same(c, chute.Top);

        var other = new Chute(2);
        other.Drop(a);
        other.Drop(b);
        // Drop returns the former top, and neither fruit of the pair stays: two plus one dropped
        // minus the pair leaves one.
        Assert.Same(b, other.Drop(new Cell(4, 2)));
        Assert.Equal(1, other.Count);
        Assert.Same(a, other.Top);
    }

    [Fact]
    public void Column_falls_and_reveals_its_new_bottom_once()
    {
        var board = new Board(2);
        var first = new Cell(1, 1);
        var second = new Cell(2, 2, hidden: true);
        board.Add(0, first);
        board.Add(0, second);
        Assert.True(board.CanTap(0));
        Assert.False(board.CanTap(1));
        Assert.False(board.CanTap(-1));
        Assert.False(board.CanTap(board.Width));
        Assert.Null(board.Bottom(1));

        Assert.Same(first, board.TakeBottom(0));
        Assert.Same(second, board.Bottom(0));
        Assert.Equal(1, board.Count);
        // RevealBottoms returns just the cells it turned over, so the second call below finds
        // nothing to do.
        Assert.Equal([second], board.RevealBottoms());
        Assert.False(second.hidden);
        Assert.Empty(board.RevealBottoms());
    }

    [Fact]
    public void Find_remove_all_and_height_follow_column_order()
    {
        var board = new Board(3);
        var cells = new List<Cell>();
        int[] lengths = [3, 0, 5];
        int id = 1;
        for (int col = 0; col < 3; col++)
            for (int i = 0; i < lengths[col]; i++)
            {
                var c = new Cell(id++, col);
                cells.Add(c);
                board.Add(col, c);
            }
        Assert.Equal(5, board.Height);
        Assert.Equal(8, board.Count);
        Assert.Equal(cells, board.All());
        // Column 0 holds three fruits and column 1 none, so cells[3] is the bottom of column 2 and
        // cells[6] sits at index 3.
        Assert.Equal((2, 3), board.Find(cells[6]));

        var outsider = new Cell(99, 0);
        Assert.Equal((-1, -1), board.Find(outsider));
        // Removing a cell that is not on the board is a quiet no-op.
        board.Remove(outsider);
        Assert.Equal(8, board.Count);

        board.Remove(cells[4]); // from the middle of column 2
        Assert.Equal(7, board.Count);
        Assert.Equal((-1, -1), board.Find(cells[4]));
        Assert.Equal((2, 1), board.Find(cells[5]));
        Assert.Equal(0, new Board(4).Height);
    }
}
