/*
 * Plays one journey from home through a won level 1, a lost, revived and won level 2, and back
 * home. The expected coins are carried along in a local and compared with the save file after each
 * result, so the steps depend on their order: the level 1 reward pays for the revive. Fruit totals
 * and kinds add up over both levels and are checked once more in the album.
 */
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI.DialogTests;

/// <summary>A player's loop through the dialogs, with the save read back from its file after each step.</summary>
public sealed class GameLoopTests : DialogFixture
{
    const string Won = "Aloha! Cleared", Lost = "Chute Overflow!";

    /// <summary>
    /// Reads the file and not SaveManager.Data, so a value that was changed but never written fails
    /// the test. A missing save throws at once.
    /// </summary>
    static SaveData File() => SaveManager.TryRead(SaveManager.PathMain) ?? throw new InvalidOperationException("no save file");

    /// <summary>
    /// Generates the level anew, which relies on LevelGen giving the same kinds for the same level
    /// number.
    /// </summary>
    static HashSet<int> KindsOf(int level) => LevelGen.Generate(level).board.All().Select(c => c.kind).ToHashSet();

    [Fact]
    public void HomePlayWinNextLoseReviveWinHome()
    {
        Home();
        Assert.Equal("Level 1", host.TextOf("LevelPill"));
        int coins = SaveManager.Data.coins;

        // Play: level 1, won without items.
        host.TapElement("Play");
        host.StepSeconds(1f);
        Assert.Equal(1, Game.Level);
        int total1 = M.total;
        PlayPlan();
        Assert.True(host.RunUntil(() => Dialogs(Won) == 1, 5));
        Opened();
        // Three stars at 5 coins each come on top of the level's own reward: 22 + 15 = 37 for
        // level 1.
        coins += Balance.WinCoins(1) + 3 * 5;
        var f = File();
        Assert.Equal(coins, f.coins);
        Assert.Equal(2, f.level);
        Assert.Equal(3, f.stars[0]);
        Assert.Equal(total1, f.fruitsPopped);
        Assert.Equal(KindsOf(1), f.seenFruits.ToHashSet());
        // The set comparison above hides repeats, so the list is also checked for duplicates.
        Assert.Equal(f.seenFruits.Count, f.seenFruits.Distinct().Count());
        Assert.Equal("+" + (Balance.WinCoins(1) + 15), TextIn(Won, "Reward/Amount"));

        // Next: level 2, lost, revived for 200 of the 237 coins, then won with two stars.
        Tap(Won, "Next");
        host.StepSeconds(1f);
        Assert.Equal(2, Game.Level);
        Assert.Null(Modal.Top);
        int total2 = M.total;
        OverflowChute();
        Assert.True(host.RunUntil(() => Dialogs(Lost) == 1, 5));
        Opened();
        // Losing alone costs nothing; coins go only when the revive is bought.
        Assert.Equal(coins, File().coins);

        Tap(Lost, "Revive");
        Settle();
        coins -= Balance.ReviveCost;
        f = File();
        Assert.Equal(coins, f.coins);
        Assert.Equal(2, f.level);
        Assert.Equal(MatchState.Playing, M.state);
        Assert.Equal(1, M.revives);

        PlayPlan();
        Assert.True(host.RunUntil(() => Dialogs(Won) == 1, 5));
        Opened();
        // The revive costs a star, so the bonus is 2 * 5 and not 3 * 5.
        coins += Balance.WinCoins(2) + 2 * 5;
        f = File();
        Assert.Equal(coins, f.coins);
        Assert.Equal(3, f.level);
        Assert.Equal([3, 2], f.stars);
        // Level 2 counts once with its full total, however many fruits were popped before the loss
        // and after the revive.
        Assert.Equal(total1 + total2, f.fruitsPopped);
        Assert.Equal(KindsOf(1).Union(KindsOf(2)).ToHashSet(), f.seenFruits.ToHashSet());
        Assert.Equal("Fruit squeezed: " + total2, TextIn(Won, "Message"));

        // Home: the wallet and the level pill follow the save.
        Tap(Won, "Home");
        host.StepSeconds(0.5f);
        Assert.IsType<HomeScreen>(App.I!.Current);
        Assert.Null(Modal.Top);
        Assert.Equal("Level 3", host.TextOf("LevelPill"));
        Assert.Equal(Ui.Num(coins), host.TextOf("Wallet"));

        host.TapElement("ALBUM");
        Opened();
        Assert.StartsWith("Found " + f.seenFruits.Count + " / 12   -   squeezed " + Ui.Num(total1 + total2), TextIn("Fruit Album", "Found"));
    }
}
