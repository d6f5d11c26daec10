using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Input;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.Shell;

/// <summary>The home screen as a player meets it.</summary>
[Collection(View.ViewState.Name)]
public sealed class HomeScreenTests : ShellFixture
{
    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(1, "Level 1")]
    [InlineData(7, "Level 7")]
    public void The_level_pill_names_the_next_level_and_play_starts_it(int saved, string shown)
    {
        WriteSave(saved, 0);
        Launch();
        App.I!.ShowHome();
        host.Step();
        Assert.Equal(shown, host.TextOf("LevelPill"));

        host.TapElement("Play");
        var game = Assert.IsType<GameScreen>(App.I.Current);
        Assert.Equal(Math.Max(1, saved), game.Level);
    }

    [Fact]
    public void The_wallet_follows_a_coin_change_at_once()
    {
        WriteSave(3, 1500);
        Launch();
        App.I!.ShowHome();
        host.Step();
        Assert.Equal("1,500", host.TextOf("Wallet"));

        Inventory.Add(ItemIds.Coin, 250, "test");
        Assert.Equal("1,750", host.TextOf("Wallet"));
    }

    [Fact]
    public void Back_on_home_asks_to_leave_and_back_again_closes_the_question()
    {
        Launch();
        App.I!.ShowHome();
        host.Step();

        host.PressKey(Key.Escape);
        host.Step();
        Assert.NotNull(host.Element("Modal Leave the island?"));

        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.Null(Modal.Top);
        Assert.Null(host.Element("Modal Leave the island?"));
        Assert.IsType<HomeScreen>(App.I.Current);
    }
}
