/*
 * Tests the text and caret rules of TextEditModel by itself: edits happen at the caret, return
 * whether the text changed, and respect the limit and the single line.
 */
using Motra.UI;

namespace Motra.Tests.UI;

public class TextEditModelTests : ScopedTest
{
    [Fact]
    public void TypesAtTheCaretAndDeletesBehindIt()
    {
        var m = new TextEditModel();
        Assert.True(m.Insert("GIFT"));
        m.Left();
        m.Left();
        m.Insert("-");
        Assert.Equal("GI-FT", m.Text);
        // Two steps left from 4 put the caret at 2, and the dash moves it to 3. The deletions then
        // take the dash and the I.
        Assert.Equal(3, m.Caret);
        Assert.True(m.Backspace());
        Assert.True(m.Backspace());
        Assert.Equal("GFT", m.Text);
        m.Home();
        Assert.False(m.Backspace());
        m.End();
        Assert.True(m.Backspace());
        Assert.Equal("GF", m.Text);
    }

    [Fact]
    public void LimitDropsWhatDoesNotFit()
    {
        var m = new TextEditModel { CharacterLimit = 5 };
        m.Insert("ABC");
        // True although just D and E fit; the next insert adds nothing and gives false.
        Assert.True(m.Insert("DEFGH"));
        Assert.Equal("ABCDE", m.Text);
        Assert.False(m.Insert("X"));
        m.Text = "0123456789";
        Assert.Equal("01234", m.Text);
    }

    [Fact]
    public void OneLineDropsBreaksAndKeepsSurrogatePairsWhole()
    {
        var m = new TextEditModel { CharacterLimit = 4 };
        m.Insert("a\nb\tc");
        Assert.Equal("abc", m.Text);
        m.Insert("\U0001F34D"); // a pair that would pass the limit by one unit
        Assert.Equal("abc", m.Text);
        m.Text = "";
        m.Insert("\U0001F34D");
        // One backspace removes both halves of the pair.
        Assert.True(m.Backspace());
        Assert.Equal("", m.Text);
    }
}
