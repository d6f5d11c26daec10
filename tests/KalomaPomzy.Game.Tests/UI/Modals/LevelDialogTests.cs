/*
 * Plays real levels on the headless host and checks what the won, lost and pause dialogs show,
 * spend and open next. A test usually starts a level, then wins it with PlayPlan or loses it with
 * OverflowChute, waits with RunUntil until the dialog is counted, and calls Opened before tapping
 * so that the dialog has finished growing in. Some tests call Modals directly instead, to choose
 * the stars, the progress or the moment themselves. Results are read from the match, the saved
 * coins, the modal stack and the recorded sounds; ForgetSounds comes just before the action whose
 * sounds are counted.
 */
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI.DialogTests;

/// <summary>The won, lost and pause dialogs on a real level.</summary>
public sealed class LevelDialogTests : DialogFixture
{
    const string Won = "Aloha! Cleared", Lost = "Chute Overflow!";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WonAndLostHaveNoCloseButtonAndIgnoreTheBackKeyTheDimAndThePauseKey(bool won)
    {
        // The won case needs a level played to its end and the lost case an overflowing chute, but
        // the checks below are shared, so both dialogs keep the same rule.
        string title = won ? Won : Lost;
        if (won)
        {
            Start(1);
            PlayPlan();
            Assert.True(host.RunUntil(() => Dialogs(Won) == 1, 5));
            Opened();
        }
        else Lose(6);

        Assert.False(Shown(title, "Close"));
        Back();
        // The point (8, 8) lies in the screen corner, outside the dialog panel, so the tap lands
        // on the dim. The same tap closes the fruit album, which can be dismissed.
        host.Tap(new System.Numerics.Vector2(8, 8));
        host.Step();
        PressKey(Key.P);
        Assert.Equal(1, Dialogs(title));
        Assert.Equal(0, Dialogs("Paused"));
        // One entry on the stack also rules out a dialog with some other title, such as the quit
        // question the back key can open.
        Assert.Single(Modal.Stack);
    }

    [Fact]
    public void TheWonDialogShowsTheCoinsTheScreenGrantedAndGrantsNothingItself()
    {
        Start(1);
        // Read before the winning moves, because the reward is paid by the screen and not when the
        // dialog is dismissed.
        int before = SaveManager.Data.coins;
        PlayPlan();
        Assert.True(host.RunUntil(() => Dialogs(Won) == 1, 5));
        // Long enough for the three stars to stamp in, so their sounds can be counted below.
        host.StepSeconds(1.5f);

        Assert.Equal("+37", TextIn(Won, "Reward/Amount"));
        Assert.Equal("Perfect - no items used!", TextIn(Won, "Message"));
        // A dialog that paid the reward a second time would leave before + 74 here.
        Assert.Equal(before + 37, SaveManager.Data.coins);
        Assert.Equal(3, Heard("star"));
        Assert.Equal("Next Level", Label(Won, "Next"));
    }

    [Theory]
    [InlineData(1, "Fruit squeezed: 30")]
    [InlineData(2, "Fruit squeezed: 30")]
    [InlineData(3, "Perfect - no items used!")]
    public void TheWonDialogLightsOneStarPerStarEarnedEachWithItsSound(int stars, string message)
    {
        Start(5);
        // Drops what the level start played, so the star count below belongs to the dialog opened
        // next.
        ForgetSounds();
        Modals.Win(Game, stars, 40);
        host.StepSeconds(1.5f);

        // Attribute arguments must be constants, so the rows carry 30 where the level's own fruit
        // total belongs. The three-star message contains no 30 and passes through unchanged.
        Assert.Equal(message.Replace("30", M.total.ToString()), TextIn(Won, "Message"));
        Assert.Equal(stars, Heard("star"));
        var pitches = host.Audio.History.Where(p => p.Clip.Name == "star").Select(p => p.Pitch).ToList();
        // Three stars give the pitches 1, 1.15 and 1.3, in that order. The floats are compared
        // exactly, so the expected values have to come from float arithmetic as well.
        Assert.Equal(Enumerable.Range(0, stars).Select(i => 1 + 0.15f * i), pitches);
        for (int i = 0; i < 3; i++)
        {
            var star = host.Element(In(Won, "Stars/Star" + i))!;
            // Unearned stars grow to full size too, so the tint alone tells them from earned ones.
            Assert.Equal(1f, star.Scale.X, 3);
            var tint = star.Node.Get<Image>()!.Color;
            Assert.Equal(i < stars ? Ui.Sun : Ui.A(Ui.Muted, 0.3f), tint);
        }
    }

    [Fact]
    public void ReviveForCoinsTwiceThenTheThirdLostDialogOffersOnlyRetryAndHome()
    {
        Start(6);
        // Two revives at 200 take the balance from 450 to 250 and then to 50, the amount checked
        // after the loop.
        Coins(450);
        for (int revive = 0; revive < Balance.MaxRevives; revive++)
        {
            OverflowChute();
            Assert.True(host.RunUntil(() => Dialogs(Lost) == 1, 5));
            Opened();
            Assert.Equal("Revive  200", Label(Lost, "Revive"));
            Tap(Lost, "Revive");
            Assert.Equal(0, Dialogs(Lost));
            // The tap closes the dialog at once, but the revived board needs time to come to rest
            // before the state is checked and the next overflow begins.
            Settle();
            Assert.Equal(MatchState.Playing, M.state);
            Assert.Equal(revive + 1, M.revives);
        }
        Assert.Equal(50, SaveManager.Data.coins);

        OverflowChute();
        Assert.True(host.RunUntil(() => Dialogs(Lost) == 1, 5));
        Opened();
        // The missing button comes from the used-up revives and not from the 50 coins left: with
        // too few coins and revives remaining, the button stays and refuses, as the 199-coin test
        // shows.
        Assert.False(Shown(Lost, "Revive"));
        Assert.True(Shown(Lost, "Retry"));
        Assert.True(Shown(Lost, "Home"));

        Tap(Lost, "Retry");
        host.Step();
        Assert.Equal(6, Game.Level);
        // Retry builds a new match, so the revive count starts again at zero.
        Assert.Equal(0, Game.M.revives);
        Assert.Null(Modal.Top);
    }

    [Fact]
    public void ARevieWithoutEnoughCoinsSaysSoAndTheDialogStays()
    {
        Lose(6);
        // One coin below the price of 200. It is set after Lose, so nothing during the level can
        // shift the balance away from the edge.
        Coins(199);
        ForgetSounds();
        Tap(Lost, "Revive");
        host.Step();

        Assert.Equal(1, Dialogs(Lost));
        Assert.Equal(199, SaveManager.Data.coins);
        Assert.Equal(MatchState.Failed, M.state);
        Assert.Equal(1, Heard("deny"));
        Assert.Contains("Not enough coins", Texts());
    }

    /// <summary>
    /// The shares sit exactly on half percents: 12.5 goes down to 12, 37.5 up to 38, 62.5 down to
    /// 62 and 87.5 up to 88. Rounding halves up would give 13 and 63 in the first and third rows.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(0.625f, 62)]
    [InlineData(0.875f, 88)]
    public void TheProgressLineRoundsHalvesToTheEvenPercent(float share, int percent)
    {
        // A level whose fruit count splits into eighths, with fruit taken off the board to the wanted share.
        int level = Enumerable.Range(1, 60).First(l => LevelGen.Generate(l).total % 8 == 0);
        Start(level);
        // A total divisible by eight makes this product whole, so the cast drops nothing: 24 fruit
        // at 0.375 would mean taking 9.
        int take = (int)(M.total * share);
        // ToList finishes the enumeration before the first Remove changes the board being read.
        foreach (var c in M.board.All().Take(take).ToList()) M.board.Remove(c);
        // Eighths are exact in binary floating point, so plain equality holds. It must, since a
        // share slightly off the half would no longer test the rounding rule.
        Assert.Equal(share, M.Progress);

        Modals.Fail(Game);
        Opened();
        Assert.Equal("Progress " + percent + "%  -  so close!", TextIn(Lost, "Progress"));
    }

    [Fact]
    public void PauseOpensNothingWhileAnotherDialogIsOpen()
    {
        Start(1);
        Modals.GetItem(2, null);
        Opened();
        PressKey(Key.P);
        // Calls the method directly as well, so the refusal is checked without relying on the key
        // handling.
        Modals.Pause(Game);
        Assert.Equal(0, Dialogs("Paused"));
        Assert.Single(Modal.Stack);

        Back();
        host.TapElement("Pause");
        Opened();
        Assert.Equal(1, Dialogs("Paused"));
        // The pause dialog counts as an open dialog too, so a second call must not stack another
        // one on it.
        Modals.Pause(Game);
        Assert.Single(Modal.Stack);
    }

    [Fact]
    public void TheGameTakesNoMoveWhileADialogIsOpenAndATapOnTheFieldOnlyClosesIt()
    {
        Start(1);
        host.TapElement("Pause");
        Opened();
        PressKey(Key.D1);
        PressKey(Key.D2);
        Assert.Equal(0, M.moves);

        var c = M.board.Bottom(0)!;
        // The fruit lies under the dim, so this tap dismisses the dialog and must not also reach
        // the board.
        host.TapElement("Fruit" + c.id);
        host.Step();
        Assert.Equal(0, M.moves);
        Assert.Null(Modal.Top);

        // The same fruit tapped again now counts as a move, which shows that the dialog was what
        // blocked the first tap.
        host.TapElement("Fruit" + c.id);
        Assert.Equal(1, M.moves);
    }

    [Fact]
    public void EnterGoesOnToTheNextLevelRetriesALostOneAndResumesAPause()
    {
        Start(1);
        PlayPlan();
        Assert.True(host.RunUntil(() => Dialogs(Won) == 1, 5));
        PressKey(Key.Enter);
        host.Step();
        Assert.Equal(2, Game.Level);

        OverflowChute();
        Assert.True(host.RunUntil(() => Dialogs(Lost) == 1, 5));
        // Kept for the identity check below: the retried level is also level 2, so the number
        // alone could not tell a new round from the old one.
        var lost = Game;
        PressKey(Key.Enter);
        host.Step();
        Assert.NotSame(lost, Game);
        Assert.Equal(2, Game.Level);
        Assert.Null(Modal.Top);

        host.TapElement("Pause");
        PressKey(Key.Enter);
        Assert.Null(Modal.Top);
    }

    [Fact]
    public void PauseResumesRestartsAndGoesHome()
    {
        Start(3);
        host.TapElement("Pause");
        Opened();
        // Unlike the won and lost dialogs, the pause dialog has a close button.
        Assert.True(Shown("Paused", "Close"));
        Tap("Paused", "Resume");
        Assert.Null(Modal.Top);

        var first = Game;
        host.TapElement("Pause");
        Opened();
        Tap("Paused", "Restart");
        host.Step();
        // Restart keeps the level number, so a different screen object is the proof that a new
        // round began.
        Assert.NotSame(first, Game);
        Assert.Equal(3, Game.Level);
        Assert.Null(Modal.Top);

        host.TapElement("Pause");
        Opened();
        Tap("Paused", "Home");
        host.Step();
        Assert.IsType<HomeScreen>(App.I!.Current);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RestartFromPauseAsksFirstOnlyWhenItemsWereUsedOnTheLevel(bool usedAnItem)
    {
        Start(6);
        if (usedAnItem)
        {
            host.TapElement("Item3");                     // the extra slot
            host.StepSeconds(0.6f);
        }
        var first = Game;
        host.TapElement("Pause");
        Opened();
        Tap("Paused", "Restart");
        host.Step();
        // Without a used item the first tap restarts at once, so this case ends here and the
        // question is tested below.
        if (!usedAnItem)
        {
            Assert.NotSame(first, Game);
            Assert.Null(Modal.Top);
            return;
        }

        Opened();
        Assert.Same(first, Game);
        Assert.Contains("will not come back", TextIn("Restart?", "Question"));
        // Keep closes the question and leaves the pause dialog beneath it open, ready for the
        // second Restart tap.
        Tap("Restart?", "Keep");
        Assert.Equal(1, Dialogs("Paused"));
        Assert.Equal(4, M.chute.cap);                     // still the same round, the slot still open

        Tap("Paused", "Restart");
        Opened();
        Tap("Restart?", "Restart");
        host.Step();
        Assert.NotSame(first, Game);
        Assert.Equal(6, Game.Level);
        // Confirming clears both the question and the pause dialog under it.
        Assert.Null(Modal.Top);
    }

    [Fact]
    public void SpaceAndPOpenAndCloseThePauseButNotADialogOverIt()
    {
        Start(3);
        PressKey(Key.Space);
        Assert.Equal(1, Dialogs("Paused"));
        PressKey(Key.Space);
        Assert.Null(Modal.Top);
        PressKey(Key.P);
        Opened();
        Tap("Paused", "Settings");
        // With Settings on top, P must close neither dialog. Once Back has removed Settings, the
        // same key closes the pause.
        PressKey(Key.P);
        Assert.Equal(1, Dialogs("Settings"));
        Assert.Equal(1, Dialogs("Paused"));
        Back();
        PressKey(Key.P);
        Assert.Null(Modal.Top);
    }

    [Fact]
    public void TheWonCoinsFlyToAWalletThatCountsUpAsTheyLandAndTheStarsStampInOneByOne()
    {
        Start(1);
        int before = SaveManager.Data.coins;
        PlayPlan();
        Assert.True(host.RunUntil(() => Dialogs(Won) == 1, 5));
        // The wallet opens on the balance from before the win, which leaves the 37 coins to be
        // counted up as they land.
        Assert.Equal(Ui.Num(before), host.TextOf("Modal " + Won + "/WalletCount"));

        // The first star comes down big, the third has not started.
        host.StepSeconds(0.33f);
        Assert.True(host.Element(In(Won, "Stars/Star0"))!.Scale.X > 1.2f);
        Assert.Equal(0f, host.Element(In(Won, "Stars/Star2"))!.Scale.X, 3);
        host.StepSeconds(1.2f);
        Assert.Equal(3, Heard("star"));
        Assert.NotNull(host.Element("FlyingCoin"));

        var counts = new List<string?>();
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            counts.Add(host.TextOf("Modal " + Won + "/WalletCount"));
        }
        Assert.Null(host.Element("FlyingCoin"));
        Assert.Equal(Ui.Num(before + 37), counts[^1]);
        // A wallet that jumped would show two values, before and before + 37; more than three
        // distinct texts prove steps in between.
        Assert.True(counts.Distinct().Count() > 3, "the wallet jumped instead of counting");
        Assert.True(Heard("coin") >= 3);
    }
}
