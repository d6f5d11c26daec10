using KalomaPomzy.Meta;
using KalomaPomzy.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>Coin gains as the player sees them: one growing toast, driven by the real inventory and save.</summary>
public sealed class CoinToastTests : ToastFixture
{
    public CoinToastTests()
    {
        SaveManager.Load();
        CoinToast.Install();
        CoinToast.Install();   // the shell may call it again; the toast must not count twice
    }

    [Fact]
    public void Gains_of_20_and_30_read_50_in_one_toast_whose_hold_starts_again()
    {
        Inventory.Add(ItemIds.Coin, 20, "level_win");
        host.Step();
        Assert.Equal(["coin +20"], Texts());

        host.StepSeconds(1.2f);   // holding
        Inventory.Add(ItemIds.Coin, 30, "level_win");
        Assert.Equal(["coin +50"], Texts());

        // Without the restart it would be gone 2 s after the first gain.
        host.StepSeconds(1.2f);
        Assert.Equal(1f, Only("coin +50").Alpha);
        host.StepSeconds(0.8f);
        Assert.Empty(OnScreen());

        // Long after, a gain starts a toast of its own.
        Inventory.Add(ItemIds.Coin, 5, "level_win");
        host.Step();
        Assert.Equal(["coin +5"], Texts());
    }

    [Fact]
    public void Large_gains_are_grouped_by_thousands()
    {
        Inventory.Add(ItemIds.Coin, 1234567, "purchase");
        host.Step();
        Assert.Equal(["coin +1,234,567"], Texts());
        Inventory.Add(ItemIds.Coin, 1000, "purchase");
        Assert.Equal(["coin +1,235,567"], Texts());
    }

    [Fact]
    public void A_merged_counter_stops_at_the_largest_32_bit_value_instead_of_turning_negative()
    {
        static ToastOptions Gain(int v) => new() { mergeKey = "coin", mergeValue = v, mergeText = t => "coin +" + Ui.Num(t) };
        Toast.Show(null, Gain(int.MaxValue - 10));
        Toast.Show(null, Gain(100));
        Assert.Equal(["coin +2,147,483,647"], Texts());
    }

    [Fact]
    public void Spending_coins_and_gaining_boosters_show_no_coin_toast()
    {
        Inventory.Add(ItemIds.Coin, 300, "level_win");
        Toast.ClearByKey(CoinToast.MergeKey);
        Assert.True(Inventory.TrySpend(ItemIds.Coin, 200, "revive"));
        Assert.True(Inventory.Add(ItemIds.Hint, 2, "shop_item"));
        host.Step();
        Assert.Empty(OnScreen());
    }
}
