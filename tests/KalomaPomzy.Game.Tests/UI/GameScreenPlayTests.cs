using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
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
        Assert.Equal(coins + 2 * 1 + 20 + 5 * 3, SaveManager.Data.coins);
        Assert.Equal(2, SaveManager.Data.level);
        Assert.Equal(3, SaveManager.Data.stars[0]);

        var saved = SaveManager.TryRead(SaveManager.PathMain)!;
        Assert.Equal(2, saved.level);
        Assert.Equal(SaveManager.Data.coins, saved.coins);
        Assert.Equal(12, saved.fruitsPopped);

        // Nothing more comes of waiting or of tapping what is left on screen.
        host.StepSeconds(2f);
        Assert.Equal(1, Dialogs("Aloha! Cleared"));
        Assert.Equal(coins + 37, SaveManager.Data.coins);
    }
}
