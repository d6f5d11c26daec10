/*
 * Plays whole situations on the screen and checks the round's state, the views, the sounds, the
 * dialogs and the save together. A move changes the round at once and the playback follows, so
 * tests either settle first or look on purpose in mid-flight. The chute holds three fruit, or four
 * with the extra slot, and one more loses the round. FillChute, NonMatchingColumn and FindPair at
 * the end pick columns by the kind of their bottom fruit, so the tests steer towards a stack or a
 * pop without fixed column numbers.
 */
using Motra.Headless;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Graphics;
using Motra.Input;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>Playing levels on the game screen: moves, the win, the overflow and the revive.</summary>
public sealed class GameScreenPlayTests : GameScreenFixture
{
    [Fact]
    public void Level1PlayedByTappingTheSolversPlanIsWonOnceWithItsCoinsAndSaved()
    {
        Start(1);
        int coins = SaveManager.Data.coins;
        PlayPlan();
        host.StepSeconds(1f);

        Assert.Equal(MatchState.Won, M.state);
        Assert.Equal(1, Dialogs("Aloha! Cleared"));
        Assert.Equal(1, Heard("win"));
        // Twice the level, plus 20, plus 5 for each star: 2 + 20 + 15 = 37.
        Assert.Equal(coins + 2 * 1 + 20 + 5 * 3, SaveManager.Data.coins);
        Assert.Equal(2, SaveManager.Data.level);
        Assert.Equal(3, SaveManager.Data.stars[0]);
        Assert.Contains("100%", Texts());
        Assert.Equal(1f, host.Element("Track/Fill")!.AnchorMax.X, 3);

        // Read back from the file, so the win must have been written to disk and not only kept in
        // memory.
        var saved = SaveManager.TryRead(SaveManager.PathMain)!;
        Assert.Equal(2, saved.level);
        Assert.Equal(SaveManager.Data.coins, saved.coins);
        Assert.Equal(12, saved.fruitsPopped);

        // Nothing more comes of waiting.
        host.StepSeconds(2f);
        Assert.Equal(1, Dialogs("Aloha! Cleared"));
        Assert.Equal(coins + 37, SaveManager.Data.coins);
    }

    [Fact]
    public void WinningWithAHintUsedGrantsTwoStarsAndTheirCoins()
    {
        Start(1);
        int coins = SaveManager.Data.coins;
        // Using an item costs a star, which also lowers the reward from 37 to 32 coins.
        host.TapElement("Item0");
        PlayPlan();
        host.StepSeconds(1f);
        Assert.Equal(coins + 2 + 20 + 5 * 2, SaveManager.Data.coins);
        Assert.Equal(2, SaveManager.Data.stars[0]);
    }

    [Fact]
    public void AnOverflowOnLevel6OpensTheLostDialog0Point8SecondsAfterItLands()
    {
        Start(6);
        FillChute();
        Assert.Equal(0, Heard("lose"));

        TapColumn(NonMatchingColumn(), wait: false);
        // The lose sound marks the landing, and the wait for the dialog is timed from there.
        Assert.True(host.RunUntil(() => Heard("lose") > 0, 2));
        double landed = host.Runtime.Realtime;
        // The overflowing fruit stays on the stack as its fourth entry, index 3, even though the
        // chute holds only three.
        var over = M.chute.stack[^1];
        Near(SlotPos(3), View(over).Offset, 0.5f);       // on the lock cover's place

        Assert.True(host.RunUntil(() => Dialogs("Chute Overflow!") > 0, 3));
        double waited = host.Runtime.Realtime - landed;
        // The upper bound allows four frames at 60 a second, about 0.07 s, for the steps between
        // landing and dialog.
        Assert.InRange(waited, 0.8, 0.8 + 4 / 60.0);
        Assert.Equal(MatchState.Failed, M.state);

        // The lost round takes no taps, and the danger glow does not pulse.
        Modal.CloseAll();
        // With the dialogs closed, only the lost state of the round can refuse the tap and the
        // key.
        int moves = M.moves;
        TapColumn(0, wait: false);
        PressKey(Key.D2);
        host.StepSeconds(0.5f);
        Assert.Equal(moves, M.moves);
        Assert.Equal(0f, host.Element("Warn")!.Node.Get<Image>()!.Color.a, 3);
    }

    [Fact]
    public void ARevivePairsOffAndBurstsEveryFruitOfTheChute()
    {
        Start(6);
        FillChute();
        TapColumn(NonMatchingColumn());
        Assert.Equal(1, Dialogs("Chute Overflow!"));
        // Copied before the revive, because the stack is empty afterwards and the views must still
        // be looked up by id.
        var inChute = M.chute.stack.ToList();
        Assert.Equal(4, inChute.Count);
        int remaining = M.Remaining;

        Modal.CloseAll();
        ForgetSounds();
        Game.Revive();
        Settle();

        Assert.Equal(MatchState.Playing, M.state);
        Assert.Empty(M.chute.stack);
        Assert.All(inChute, c => Assert.Null(host.Element("Fruit" + c.id)));
        // At least the four fruit of the chute go. Twins taken from the board add to that, up to
        // eight in all.
        Assert.True(M.Remaining <= remaining - 4);
        // A pop takes two fruit, so eight fewer fruit mean four pops.
        Assert.Equal((remaining - M.Remaining) / 2, Heard("pop"));
        Assert.Equal(1, Heard("slot"));
        Assert.Equal(2, Game.Stars);

        // Play goes on.
        int moves = M.moves;
        TapColumn(Enumerable.Range(0, 7).First(M.board.CanTap));
        Assert.Equal(moves + 1, M.moves);
    }

    /// <summary>
    /// One or two hints cost one star and a third costs another, while each revive costs one. One
    /// hint and one revive therefore leave 3 - 1 - 1 = 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(1, 0, 2)]
    [InlineData(2, 0, 2)]
    [InlineData(3, 0, 1)]
    [InlineData(0, 1, 2)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 2, 1)]
    public void StarsFallWithItemsAndRevives(int hints, int revives, int stars)
    {
        Start(6);
        for (int i = 0; i < hints; i++) host.TapElement("Item0");
        for (int i = 0; i < revives; i++)
        {
            Overflow();
            // The dialog comes some time after the overflow. It has to be open before it is
            // closed, or it would appear later over the revived round.
            Assert.True(host.RunUntil(() => Dialogs("Chute Overflow!") > 0, 3));
            Settle();
            Modal.CloseAll();
            Game.Revive();
            Settle();
        }
        Assert.Equal(stars, Game.Stars);
    }

    [Fact]
    public void TheDangerGlowPulsesWhileTheChuteIsFullAndFadesWhenItIsNot()
    {
        Start(6);
        var warn = host.Element("Warn")!.Node.Get<Image>()!;
        // Three fruit fill the chute, so after two there must be neither a warning sound nor any
        // glow.
        TapColumn(NonMatchingColumn());
        TapColumn(NonMatchingColumn());
        Assert.Equal(0, Heard("warn"));
        Assert.Equal(0f, warn.Color.a);

        TapColumn(NonMatchingColumn());
        Assert.Equal(1, Heard("warn"));
        host.StepSeconds(0.4f);
        // The glow is near its brightest after 0.4 s and nearly dark again after 0.8 s.
        Assert.InRange(warn.Color.a, 0.3f, 0.45f);
        host.StepSeconds(0.4f);
        Assert.InRange(warn.Color.a, 0f, 0.15f);              // back and forth

        // Clearing the chute ends the danger.
        host.TapElement("Item1");
        Settle();
        host.StepSeconds(0.3f);
        Assert.Equal(0f, warn.Color.a);
        // A further second would show a pulse that had started again.
        host.StepSeconds(1f);
        Assert.Equal(0f, warn.Color.a);
        Assert.Equal(1, Heard("warn"));
    }

    [Fact]
    public void AStackedFruitEndsUprightAndSmallerInItsSlot()
    {
        Start(1);
        // Fetched before the tap, since the fruit leaves the board with it and can then be found
        // only by its id.
        var first = M.board.Bottom(0)!;
        TapColumn(0);
        var v = View(first);
        host.StepSeconds(0.3f);
        // A taken fruit's view moves from the scrolling content to the effects layer, so it no
        // longer scrolls with the board.
        Assert.Equal("Fx", v.Node.Parent!.Name);
        Near(SlotPos(0), v.Offset, 0.5f);
        Near(new Vector2(GameScreen.ChuteScale), v.Scale, 0.01f);
        // Brings the turn into the range from 0 to 360, so that a fruit that has spun full turns
        // counts as upright: -360 becomes 0, and -90 would become 270.
        Assert.Equal(0f, ((v.Rotation % 360) + 360) % 360, 1);
        Assert.Equal(Color.White, v.Node.Get<Image>()!.Color);

        // A different kind is needed here, as a twin would pop instead of taking the second slot.
        int second = Enumerable.Range(1, 6).First(i => M.board.Bottom(i) is { } b && b.kind != first.kind);
        var next = M.board.Bottom(second)!;
        TapColumn(second);
        Near(SlotPos(1), View(next).Offset, 0.5f);
    }

    [Fact]
    public void APopSwellsBothFruitAwayInTwelveDropsAndAJuiceForTheBowl()
    {
        Start(1);
        // Drop a fruit, then its twin.
        var (first, twinCol) = FindPair();
        int kind = M.board.Bottom(first)!.kind;
        Assert.DoesNotContain(kind, SaveManager.Data.seenFruits);
        TapColumn(first);
        // The first drop's sounds are dropped, so the counts below belong to the pop alone.
        ForgetSounds();
        int popped = SaveManager.Data.fruitsPopped;
        TapColumn(twinCol, wait: false);
        // Stops at the moment of the pop, because the drops and the juice are gone again once the
        // effects end.
        Assert.True(host.RunUntil(() => host.Element("Juice") != null, 2));
        Assert.Equal(12, host.Element("Fx")!.Node.Children.Count(n => n.Name == "Drop" && !n.IsDestroying));
        Assert.Equal(1, Heard("pop"));
        Assert.Equal(1, Heard("splash"));

        Settle();
        host.StepSeconds(1f);
        Assert.Empty(M.chute.stack);
        Assert.Null(host.Element("Juice"));
        Assert.Null(host.Element("Drop"));
        Assert.Empty(host.Element("Fx")!.Node.Children);
        Assert.Equal(popped + 2, SaveManager.Data.fruitsPopped);
        Assert.Contains(kind, SaveManager.Data.seenFruits);
        // Level 1 starts with 12 fruit, and the pair takes two.
        Assert.Equal("Fruit left 10", host.TextOf("Track"));
    }

    [Fact]
    public void AClearFliesEachChuteFruitAndItsTwinToTheMouthAndBurstsThem()
    {
        Start(6);
        TapColumn(NonMatchingColumn());
        TapColumn(NonMatchingColumn());
        // The upper of the two stacked fruit.
        var a = M.chute.stack[1];
        host.TapElement("Item1");
        // The fruit is caught on its way: it has to pass within half a unit of the chute's mouth
        // before it bursts and its view is gone.
        Assert.True(host.RunUntil(() => host.Element("Fruit" + a.id) is { } v && Vector2.Distance(v.Offset, new Vector2(540, 834)) < 0.5f, 1));
        Settle();
        Assert.Null(host.Element("Fruit" + a.id));
        Assert.Empty(M.chute.stack);
        // The two stacked fruit differ in kind, so each pops with a twin of its own.
        Assert.Equal(2, Heard("pop"));
    }

    [Fact]
    public void TappingAFruitAboveTheBottomShakesItPunchesTheBottomAndChangesNothing()
    {
        Start(1);
        int col = Enumerable.Range(0, 7).First(i => M.board.cols[i].Count >= 2);
        var upper = M.board.cols[col][1];
        var bottom = M.board.cols[col][0];
        var home = View(upper).Offset;
        host.TapElement("Fruit" + upper.id);
        // Three frames in, the shake and the punch are under way. Half a second later both must
        // have returned to rest.
        host.Step(3);

        Assert.Equal(0, M.moves);
        // The volume is part of the match, with a small tolerance for float rounding.
        Assert.Contains(host.Audio.History, p => p.Clip.Name == "deny" && Math.Abs(p.Volume - 0.6f) < 1e-4f);
        Assert.NotEqual(home, View(upper).Offset);
        Assert.NotEqual(Vector2.One, View(bottom).Scale);
        host.StepSeconds(0.5f);
        Near(home, View(upper).Offset, 0.01f);
        Near(Vector2.One, View(bottom).Scale, 0.001f);
        Assert.False(Game.Busy);
    }

    [Fact]
    public void TapsUnderADialogDoNothing()
    {
        Start(1);
        TapColumn(0);

        host.TapElement("Pause");
        Assert.Equal(1, Dialogs("Paused"));
        // A pause dialog may be counted from a log note alone, so a real dialog is opened to be
        // sure something covers the screen.
        OpenDialog();
        host.Step();
        TapColumn(2, wait: false);
        PressKey(Key.D3);
        PressKey(Key.H);
        host.Step(30);
        // Only the tap made before the dialogs counts; neither the later tap nor the number key
        // moved anything.
        Assert.Equal(1, M.moves);
        Assert.Equal(3, Inventory.Get(ItemIds.Hint));
    }

    [Fact]
    public void NumberKeysTapTheBottomFruitOfTheColumnsFromTheLeft()
    {
        Start(6);
        var first = M.board.Bottom(0)!;
        PressKey(Key.D1);
        Assert.Equal(1, M.moves);
        // Checked before settling: the round takes the fruit with the key press, and only the
        // picture lags behind.
        Assert.Equal(-1, M.board.Find(first).col);
        Settle();

        var seventh = M.board.Bottom(6)!;
        PressKey(Key.D7);
        Settle();
        Assert.Equal(-1, M.board.Find(seventh).col);

        // No eighth column.
        PressKey(Key.D8);
        // The board has seven columns, so 8 and 9 must be ignored.
        PressKey(Key.D9);
        host.Step(5);
        Assert.Equal(2, M.moves);
    }

    [Fact]
    public void LetterKeysUseTheItemsAndSpaceOrPPauses()
    {
        Start(6);
        // Puts one fruit into the chute, because a clear on an empty chute is refused and would
        // spend nothing.
        TapColumn(NonMatchingColumn());
        int hints = Inventory.Get(ItemIds.Hint), clears = Inventory.Get(ItemIds.Clear);
        int shuffles = Inventory.Get(ItemIds.Shuffle), slots = Inventory.Get(ItemIds.Slot);

        PressKey(Key.H);
        Assert.Equal(hints - 1, Inventory.Get(ItemIds.Hint));
        Assert.NotNull(host.Element("HintRing"));
        PressKey(Key.C);
        Settle();
        Assert.Equal(clears - 1, Inventory.Get(ItemIds.Clear));
        Assert.Empty(M.chute.stack);
        PressKey(Key.S);
        Settle();
        Assert.Equal(shuffles - 1, Inventory.Get(ItemIds.Shuffle));
        PressKey(Key.E);
        Settle();
        Assert.Equal(slots - 1, Inventory.Get(ItemIds.Slot));
        Assert.Equal(4, M.chute.cap);

        PressKey(Key.Space);
        Assert.Equal(1, Dialogs("Paused"));
        PressKey(Key.Escape);
        PressKey(Key.P);
        Assert.Equal(1, Dialogs("Paused"));
        // Over a dialog the pause asks for nothing.
        OpenDialog();
        PressKey(Key.P);
        PressKey(Key.Space);
        Assert.Equal(1, Dialogs("Paused"));
    }

    [Fact]
    public void AShuffleSpinsEveryFruitToItsNewKindAndKeepsTheCovers()
    {
        // A level with a covered fruit is needed to see that shuffling keeps the covers.
        int level = 4;
        while (!LevelGen.Generate(level).board.cols.Any(c => c.Skip(1).Any(x => x.hidden))) level++;
        Start(level);
        host.TapElement("Item2");
        Assert.Equal(1, Heard("shuffle"));
        Settle();
        host.StepSeconds(0.5f);
        foreach (var col in M.board.cols)
            foreach (var c in col)
            {
                var v = View(c);
                var img = v.Node.Get<Image>()!;
                // A covered fruit must not give away its new kind, so only its cover is checked.
                // An open one must show the sprite of the kind the round now holds.
                if (c.hidden) Assert.NotNull(v.Node.FindChild("Mystery"));
                else Assert.Same(Ui.FruitSprite(c.kind), img.Sprite);
                Assert.Equal(Vector2.One, v.Scale);
                Assert.Equal(0f, ((v.Rotation % 360) + 360) % 360, 1);
            }
    }

    [Fact]
    public void TheExtraSlotOpensTheLockAndTheChuteHoldsFour()
    {
        Start(6);
        host.TapElement("Item3");
        Settle();
        host.StepSeconds(0.5f);
        Assert.Equal(1, Heard("slot"));
        // The lock's two images stay in place and only fade to nothing.
        Assert.Equal(0f, host.Element("Chute/Lock")!.Node.Get<Image>()!.Color.a, 3);
        Assert.Equal(0f, host.Element("Chute/Lock/Lock")!.Node.Get<Image>()!.Color.a, 3);

        // Four fruit that do not pop fit; the glow waits for the fourth.
        FillChute();
        Assert.Equal(4, M.chute.Count);
        Assert.Equal(MatchState.Playing, M.state);
        Assert.Equal(1, Heard("warn"));
        // The slot that an overflowing fruit lands on when the lock is closed.
        Near(SlotPos(3), View(M.chute.stack[3]).Offset, 0.5f);
    }

    [Theory]
    [InlineData(1, "The chute is already empty")]
    [InlineData(3, "Extra slot already added")]
    public void AnItemThatCannotActIsRefusedWithANoticeAndNothingSpent(int slot, string notice)
    {
        Start(1);
        // The extra slot can be refused only once it has been added, so the first use comes before
        // the counts below are taken.
        if (slot == 3)
        {
            host.TapElement("Item3");
            Settle();
        }
        int coins = SaveManager.Data.coins, owned = Inventory.Get(ItemIds.FromSlot(slot)), stars = Game.Stars;
        ForgetSounds();
        host.TapElement("Item" + slot);
        host.Step(3);
        Assert.Contains(notice, Texts());
        Assert.Equal(1, Heard("deny"));
        Assert.Equal(owned, Inventory.Get(ItemIds.FromSlot(slot)));
        Assert.Equal(coins, SaveManager.Data.coins);
        Assert.Equal(stars, Game.Stars);
        Assert.False(Game.Busy);
    }

    [Fact]
    public void AnItemNoneOfIsOwnedOffersToBuyOneAndSpendsNothing()
    {
        Start(1);
        // Emptied after the start, so the tap finds no hint and leads to the offer instead.
        Inventory.Set(ItemIds.Hint, 0, "test");
        host.Step();
        Assert.Equal("+", host.TextOf("Item0/Badge"));
        int coins = SaveManager.Data.coins;
        host.TapElement("Item0");
        Assert.Equal(1, Dialogs("Hint"));
        Assert.Equal(0, Inventory.Get(ItemIds.Hint));
        Assert.Equal(coins, SaveManager.Data.coins);
        Assert.Null(host.Element("HintRing"));
        Assert.Equal(3, Game.Stars);
    }

    [Fact]
    public void ADragOnTheFieldNeverTapsAndAWobblyTapStillDoes()
    {
        // A tall board is needed, since a short one has nothing to scroll.
        Start(30);
        var field = host.Element("Field")!.Node.Get<ScrollView>()!;
        var bottom = M.board.Bottom(3)!;
        Vector2 at = Centre(View(bottom));
        // Dragging down pulls the upper rows into view, which raises the scroll position from 0.
        host.Drag(at, at - new Vector2(0, 300), frames: 8);
        host.Step(5);
        Assert.Equal(0, M.moves);
        Assert.True(field.NormalizedPosition > 0.05f);

        field.NormalizedPosition = 0;
        host.StepSeconds(1f);
        // The fruit has moved with the scrolling, so its place is read again.
        at = Centre(View(bottom));
        host.Send(InputEvent.Down(at));
        host.Step();
        // The pointer strays 5 pixels and lifts 6 away from the press, which is still little
        // enough for a tap.
        host.Send(InputEvent.Move(at + new Vector2(4, 3)));
        host.Step();
        host.Send(InputEvent.Up(at + new Vector2(6, 0)));
        host.Step();
        Assert.Equal(1, M.moves);
    }

    [Fact]
    public void TheWheelAndTheArrowKeysScrollTheField()
    {
        Start(30);
        var scroll = host.Element("Field")!.Node.Get<ScrollView>()!;
        var content = host.Element("Content")!;
        float y = content.Offset.Y;
        host.Send(InputEvent.Scroll(Centre(host.Element("Field")!), 1));
        host.Step();
        // One notch of the wheel lowers the content by exactly one step, showing more of the rows
        // above.
        Assert.Equal(y - GameScreen.WheelStep, content.Offset.Y, 1);

        scroll.NormalizedPosition = 0;
        PressKey(Key.Up);
        host.StepSeconds(1f);
        float nudged = scroll.NormalizedPosition;
        Assert.True(nudged > 0.01f);

        // Held, it goes up only as far as the bottom row stays in view; then down again.
        host.Send(InputEvent.KeyPress(Key.Up));
        host.StepSeconds(3f);
        // Three seconds are enough to reach the limit, where the content stops even though the key
        // is still down.
        Assert.Equal(GameKeys.BottomRowFloor, content.Offset.Y, 1);
        var field = host.Element("Field")!.ScreenBounds;
        // Both ends and the middle, so that staggered columns are covered too.
        foreach (int col in new[] { 0, 3, 6 })
        {
            var fruit = View(M.board.Bottom(col)!).ScreenBounds;
            Assert.True(fruit.Center.Y > field.y, $"column {col}'s bottom fruit {fruit} left the field {field}");
        }
        // Up is released before Down is pressed, so the two never pull against each other.
        host.Send(new InputEvent(InputKind.KeyUp, Key: Key.Up));
        host.Send(InputEvent.KeyPress(Key.Down));
        host.StepSeconds(3f);
        host.Send(new InputEvent(InputKind.KeyUp, Key: Key.Down));
        host.StepSeconds(1f);
        Assert.True(scroll.NormalizedPosition < 0.02f);
    }

    [Fact]
    public void ATapIsNotLostWhenTheFruitSlidesFromUnderThePointer()
    {
        Start(1, settle: false);
        // A quarter of a second into the deal, the first fruit is still falling.
        host.StepSeconds(0.25f);
        var bottom = M.board.Bottom(0)!;
        Vector2 at = Centre(View(bottom));
        host.Send(InputEvent.Down(at));
        host.Step(12);                                        // it falls on, away from the press
        host.Send(InputEvent.Up(at));
        host.Step();
        // The press belongs to the fruit it began on, even though the fruit is no longer under the
        // pointer at the release.
        Assert.Equal(1, M.moves);
    }

    [Fact]
    public void TheFruitAClickWouldTakeIsLitUnderTheMouse()
    {
        Start(1);
        int col = Enumerable.Range(0, 7).First(i => M.board.cols[i].Count >= 2);
        var bottom = M.board.cols[col][0];
        host.Send(InputEvent.Move(Centre(View(bottom))));
        host.Step();
        var glow = host.Element("Hover");
        Assert.NotNull(glow);
        Near(Centre(View(bottom)), Centre(glow), 0.5f);
        // One place before the field among its siblings, so the glow is drawn beneath the fruit.
        Assert.Equal(host.Element("Field")!.Node.SiblingIndex - 1, glow.Node.SiblingIndex);

        // A click on a fruit above the bottom takes nothing, so it is not lit.
        host.Send(InputEvent.Move(Centre(View(M.board.cols[col][1]))));
        host.Step();
        Assert.Null(host.Element("Hover"));

        host.Send(InputEvent.Move(Centre(View(bottom))));
        host.Step();
        Assert.NotNull(host.Element("Hover"));
        host.Send(new InputEvent(InputKind.PointerLeft));
        host.Step();
        Assert.Null(host.Element("Hover"));

        // While a move plays a click still takes a fruit, so the one under the mouse stays lit.
        TapColumn(col, wait: false);
        host.Step();
        // The next column to the right, wrapping from 6 to 0, so that its bottom fruit is not the
        // one in play.
        var next = M.board.Bottom((col + 1) % 7)!;
        host.Send(InputEvent.Move(Centre(View(next))));
        host.Step();
        Assert.True(Game.Busy);
        Assert.NotNull(host.Element("Hover"));
        Near(Centre(View(next)), Centre(host.Element("Hover")!), 0.5f);
    }

    [Fact]
    public void LeavingTheScreenMidPlaybackStopsItsRoutinesAndTweens()
    {
        Start(1);
        TapColumn(0, wait: false);
        host.Step(5);
        App.I!.StartLevel(2);
        host.Step();
        // The new level has to start with no routine left over from the screen that was torn down
        // in mid-move.
        Assert.Equal(0, host.Runtime.Routines.Count);
        // Long enough for a leftover tween or delayed step to act on the new level if one had
        // survived.
        host.StepSeconds(2f);
        Assert.Equal(2, Game.Level);
        Assert.Equal(0, M.moves);
        Assert.Single(host.Element("Screens")!.Node.Children);
    }

    static Vector2 SlotPos(int i) => GameScreen.SlotPos(i);

    /// <summary>Fills the chute to its capacity with fruit that do not pop.</summary>
    void FillChute()
    {
        // The limit of ten tries keeps the loop from running on if the chute does not fill; the
        // check after it then fails the test.
        for (int i = 0; i < 10 && M.chute.Count < M.chute.cap; i++) TapColumn(NonMatchingColumn());
        Assert.Equal(M.chute.cap, M.chute.Count);
    }

    /// <summary>
    /// A fruit pops only against the top of the chute, so differing from that one kind is enough.
    /// With an empty chute the top is null and the first column that has fruit will do. First
    /// throws if no column fits.
    /// </summary>
    int NonMatchingColumn() => Enumerable.Range(0, M.board.Width)
        .First(i => M.board.Bottom(i) is { } b && b.kind != M.chute.Top?.kind);

    /// <summary>Two columns whose bottom fruit are twins.</summary>
    (int, int) FindPair()
    {
        // Starting j after i keeps a column from being paired with itself and gives the leftmost
        // pair.
        for (int i = 0; i < 7; i++)
            for (int j = i + 1; j < 7; j++)
                if (M.board.Bottom(i) is { } a && M.board.Bottom(j) is { } b && a.kind == b.kind) return (i, j);
        throw new InvalidOperationException("no twins at the bottom");
    }
}
