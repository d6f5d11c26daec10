/*
 * Checks how stacked dialogs close and which of them receives a key or a tap. Bare dialogs from
 * Modal.Open carry callbacks that write to a list, so the order of dispose and close can be
 * compared exactly. The other tests open the game's own dialogs on the home screen or over a
 * level, then send the back key, Enter or taps and look at which titles remain.
 */
using Motra.Headless;
using System.Numerics;
using KalomaPomzy.UI;
using Motra.Input;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI.DialogTests;

/// <summary>The dialog frame and its stack: closing order, the back key, Enter and the dim.</summary>
public sealed class ModalStackTests : DialogFixture
{
    [Fact]
    public void CloseAllRunsEveryDisposeAndNoCloseWhileCloseRunsDisposeFirst()
    {
        Home();
        var calls = new List<string>();
        var a = Modal.Open("A", Ui.Sea, new Vector2(600, 400));
        var b = Modal.Open("B", Ui.Palm, new Vector2(600, 400));
        // Both callbacks are set on both dialogs, so a close call that should not happen would
        // show up in the list.
        foreach (var (m, n) in new[] { (a, "A"), (b, "B") })
        {
            m.OnDispose = () => calls.Add(n + " dispose");
            m.OnClose = () => calls.Add(n + " close");
        }
        Assert.Same(b, Modal.Top);

        Modal.CloseAll();
        host.Step();
        // CloseAll disposes from the bottom of the stack upwards and skips OnClose, so work that
        // must happen on any closing belongs in OnDispose.
        Assert.Equal(["A dispose", "B dispose"], calls);
        Assert.Null(Modal.Top);
        Assert.Null(host.Element("Modal A"));

        calls.Clear();
        var c = Modal.Open("C", Ui.Sea, new Vector2(600, 400));
        c.OnDispose = () => calls.Add("dispose");
        c.OnClose = () => calls.Add("close");
        Opened();
        Tap("C", "Close");
        Assert.Equal(["dispose", "close"], calls);

        // A second close does nothing more.
        c.Close();
        Assert.Equal(["dispose", "close"], calls);
    }

    [Fact]
    public void TheBackKeyClosesTheTopDialogFirstThenTheOneBelowThenOpensTheQuitQuestion()
    {
        Start(1);
        host.TapElement("Pause");
        Opened();
        Tap("Paused", "Settings");
        Opened();
        Assert.Equal(1, Dialogs("Settings"));

        Back();
        Assert.Equal(0, Dialogs("Settings"));
        Assert.Equal(1, Dialogs("Paused"));
        Back();
        Assert.Null(Modal.Top);

        // With no dialog open on the home screen, the back key asks about quitting; a second press
        // takes the question away again.
        Home();
        Back();
        Assert.Equal(1, Dialogs("Leave the island?"));
        Back();
        Assert.Null(Modal.Top);
    }

    [Fact]
    public void TheDimClosesADismissableDialogButATapOnItsPanelDoesNot()
    {
        Home();
        Modals.Album();
        Opened();
        host.TapElement("Modal Fruit Album/Body/Fruit4/Fill");
        // 700 units below the body's centre is still on the panel, so the album must stay open.
        host.Tap(host.CentreOf("Modal Fruit Album/Body") + new Vector2(0, 700));
        host.Step();
        Assert.Equal(1, Dialogs("Fruit Album"));

        host.Tap(new Vector2(8, 8));
        host.Step();
        Assert.Null(Modal.Top);
    }

    [Fact]
    public void EnterPressesTheSafestButtonOfTheTopDialogOnly()
    {
        Home();
        Modals.Quit();
        Opened();
        // Opened over the quit question, so a single Enter that reached both dialogs would be
        // noticed.
        Modals.GetItem(0, null);
        Opened();
        Coins(60);

        // The item offer starts on its close button, never on the purchase.
        PressKey(Key.Enter);
        Assert.Equal(0, Dialogs("Hint"));
        Assert.Equal(1, Dialogs("Leave the island?"));
        Assert.Equal(60, SaveManagerCoins());

        // The quit question starts on "Stay": Enter keeps the game running.
        PressKey(Key.Enter);
        Assert.Equal(0, Dialogs("Leave the island?"));
        Assert.False(host.Runtime.QuitRequested);
    }

    [Fact]
    public void QuitAsksTheHostToCloseAndStayOnlyClosesTheQuestion()
    {
        Home();
        Back();
        Opened();
        Tap("Leave the island?", "Btn Stay");
        Assert.Null(Modal.Top);
        Assert.False(host.Runtime.QuitRequested);

        Back();
        Opened();
        Tap("Leave the island?", "Btn Quit");
        Assert.True(host.Runtime.QuitRequested);
    }

    /// <summary>
    /// Fully qualified because this file has no using for KalomaPomzy.Meta.
    /// </summary>
    static int SaveManagerCoins() => KalomaPomzy.Meta.SaveManager.Data.coins;
}
