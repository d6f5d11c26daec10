/*
 * Checks what a new player is shown: the coach with its hand on level 1, and the cards that
 * explain a first pop, a mystery fruit, a wave and a full chute. What was already taught lives in
 * SaveManager.Data, in lessons and seenFruits, and it outlasts a restart of the level. Tests
 * therefore fill those lists before Start to silence teaching they do not want, or call Start a
 * second time to prove that nothing is shown twice.
 */
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Headless;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>First-time teaching: the hand on level 1, the cards of first moments, each once.</summary>
public sealed class GameTeachingTests : GameScreenFixture
{
    string? Caption() => host.TextOf("Coach/Caption");

    [Fact]
    public void Level1sHandPointsAtThePlansMovesUnderCaptionsOnceAndNotAgainAfterARestart()
    {
        Start(1);
        host.StepSeconds(0.5f);
        Assert.Equal("Tap a bottom fruit: it drops into the chute.", Caption());
        Assert.Null(host.Element("Tip"));
        var plan = Solver.Solve(M, GameHint.Budget)!;
        var hand = host.Element("Hand")!;
        // The fingertip is taken as 20 px left of and 40 px above the centre of the hand's
        // picture, y growing upwards.
        var target = View(M.board.Bottom(plan[0])!);
        // The finger is on the fruit the plan takes first.
        Assert.True(target.ScreenBounds.Contains(hand.ScreenBounds.Center + new System.Numerics.Vector2(-20, 40)),
            $"hand at {hand.ScreenBounds}, fruit at {target.ScreenBounds}");

        var captions = new List<string?>();
        for (int i = 0; i < GameTeaching.HandMoves - 1; i++)
        {
            // Solved afresh before each tap, so only the first move of each plan is used and it
            // fits the board as it stands.
            TapColumn(Solver.Solve(M, GameHint.Budget)![0]);
            captions.Add(Caption());
        }
        Assert.Contains("A fruit pops only on its twin: drop it on its match!", captions);
        // Read back from the save file and not from SaveManager.Data, so the lesson must have been
        // written out by now.
        Assert.Contains(Lessons.Basics, SaveManager.TryRead(SaveManager.PathMain)!.lessons);

        Start(1);
        host.StepSeconds(0.5f);
        Assert.Null(host.Element("Coach"));
        Assert.Null(host.Element("Hand"));
    }

    [Fact]
    public void SkipEndsTheLessonAndItStaysGone()
    {
        Start(1);
        host.StepSeconds(0.9f);
        host.TapElement("Coach/Skip");
        host.Step();
        Assert.Null(host.Element("Coach"));
        Assert.Null(host.Element("Hand"));
        // The tap on Skip must not also reach a fruit behind it and count as a move.
        Assert.Equal(0, M.moves);
        Start(1);
        Assert.Null(host.Element("Coach"));
    }

    [Fact]
    public void TheFirstPopOfAKindIsANewFruitCardAndTheSecondIsNot()
    {
        // With every lesson marked as given, no lesson card can stand where a fruit card is
        // expected.
        SaveManager.Data.lessons.AddRange(Lessons.All);
        Start(1);
        var plan = Solver.Solve(M, GameHint.Budget)!;
        var kinds = new List<int>();
        foreach (int col in plan)
        {
            int kind = M.board.Bottom(col)!.kind;
            // Worked out before the tap, which changes both the board and the chute. An empty
            // chute gives null, which equals no kind.
            bool popsNow = M.chute.Top?.kind == kind;
            TapColumn(col, wait: false);
            if (!popsNow) { Settle(); continue; }
            // Read after the tap but before Settle, so a kind must not be recorded as seen until
            // its pop has played.
            bool fresh = !kinds.Contains(kind) && !SaveManager.Data.seenFruits.Contains(kind);
            Settle();
            if (fresh)
            {
                Assert.Equal("New fruit!", host.TextOf("Card/CardTitle"));
                Assert.Contains(Fruit.Names[kind], host.TextOf("Card/CardText"));
                kinds.Add(kind);
            }
            host.StepSeconds(GameTeaching.CardSeconds * 4);   // every card has gone
            Assert.Null(host.Element("Card"));
        }
        // Holds only if the save began with no seen fruits and each new kind was recorded once.
        Assert.Equal(kinds.Count, SaveManager.Data.seenFruits.Count);
        Assert.True(Heard("found") >= kinds.Count);
    }

    [Theory]
    [InlineData(Lessons.Mystery, "? fruit")]
    [InlineData(Lessons.Wave, "Big Wave!")]
    public void AFirstMomentHasItsCardOnceAndTheNextMoveSendsItAway(string lesson, string title)
    {
        // The mystery row looks through levels 2 to 21 for the first with a hidden fruit, passing
        // over waves because their own card would compete for the place. First throws if there is
        // none.
        int level = lesson == Lessons.Wave ? 5 : Enumerable.Range(2, 20).First(l => LevelGen.Generate(l).board.cols.Any(c => c.Any(f => f.hidden)) && !Balance.IsWave(l));
        Start(level);
        Assert.Equal(title, host.TextOf("Card/CardTitle"));
        Assert.Contains(lesson, SaveManager.Data.lessons);
        TapColumn(Enumerable.Range(0, 7).First(i => M.board.Bottom(i) != null), wait: false);
        host.Step();
        // Another card may have followed, so only this title is ruled out.
        Assert.NotEqual(title, host.TextOf("Card/CardTitle"));

        Start(level);
        Assert.NotEqual(title, host.TextOf("Card/CardTitle"));
    }

    [Fact]
    public void TheFirstFullChuteExplainsTheLock()
    {
        SaveManager.Data.lessons.AddRange([Lessons.Basics, Lessons.Mystery, Lessons.Wave]);
        Start(6);
        // Drops fruits that differ from the chute's top, so nothing pops and the chute fills up.
        // Ten taps bound the loop, and First throws if no column offers such a fruit.
        for (int i = 0; i < 10 && M.chute.Count < M.chute.cap; i++)
            TapColumn(Enumerable.Range(0, M.board.Width).First(c => M.board.Bottom(c) is { } b && b.kind != M.chute.Top?.kind));
        Assert.Equal("The chute holds three", host.TextOf("Card/CardTitle"));
        Assert.Contains(Lessons.Lock, SaveManager.Data.lessons);

        // Its three lines stand under the title and inside the card.
        host.StepSeconds(0.5f);
        var text = host.Element("Card/CardText")!;
        var body = text.Node.Get<Motra.UI.TextElement>()!;
        // The height the text needs at the box's width must not exceed the box's own height.
        Assert.True(body.PreferredSizeOf(body.Text, text.RectSize.X).Y <= text.RectSize.Y, "the card's text runs out of its box");
        Assert.True(text.ScreenBounds.yMax <= host.Element("Card/CardTitle")!.ScreenBounds.yMin + 1, "the card's text runs into its title");
        Assert.True(text.ScreenBounds.yMin >= host.Element("Card")!.ScreenBounds.yMin, "the card's text runs out of the card");
    }

    [Fact]
    public void HowToPlayInTheSettingsShowsTheRulesAndTheLessonsComeBack()
    {
        Start(1);
        Assert.NotNull(host.Element("Coach"));
        Modals.Settings();
        host.StepSeconds(0.4f);
        host.TapElement("Modal Settings/Body/HowToPlay");
        host.StepSeconds(0.4f);
        Assert.NotNull(host.Element("Modal How to play"));
        // Opening the rules has emptied the list of given lessons, which is why the coach returns
        // at the next Start.
        Assert.Empty(SaveManager.Data.lessons);
        Start(1);
        Assert.NotNull(host.Element("Coach"));
    }
}
