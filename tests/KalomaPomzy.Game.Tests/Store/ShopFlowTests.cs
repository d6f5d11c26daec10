using KalomaPomzy.Core;
using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Meta;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.UI;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>
/// The shop as a player uses it, in the game as it starts on a desktop: the real platform side over embedded
/// services, its payment sheet, and the coins arriving in the wallet.
/// </summary>
public sealed class ShopFlowTests : ShellFixture
{
    // The home screen has a wallet of its own under the dialog.
    const string ShopWallet = "Modal Island Shop/Body/Wallet";

    /// <summary>Home, then the shop with the catalogue the services sent.</summary>
    void OpenShop()
    {
        // The shop is tapped only once Source is "remote"; before that, the packs on show could
        // come from a local catalogue with other prices.
        ReachHome();
        StepUntil(() => StoreCatalogService.Source == "remote", "the remote catalogue");
        host.TapElement("SHOP");
        host.Step(20);
        Assert.NotNull(host.Element("Modal Island Shop"));
    }

    [Fact]
    public void A_coin_pack_paid_on_the_payment_sheet_reaches_the_wallet_once()
    {
        OpenShop();
        Assert.Equal("Coins  200", host.TextOf(ShopWallet));
        Assert.Equal("$0.99", host.TextOf("BuyPack0"));
        Assert.Equal("300", host.TextOf("Pack0/Reward"));

        host.TapElement("BuyPack0");
        StepUntil(() => host.Element("Pay") != null, "the payment sheet");
        Assert.Equal("Test payment", host.TextOf("PeloriPaymentSheet/Panel/Title"));
        Assert.Equal("$0.99", host.TextOf("PeloriPaymentSheet/Panel/Price"));
        Assert.True(PurchaseService.Busy);
        Assert.False(OnScreen.Enabled(host, "BuyPack1"));
        Assert.True(OnScreen.Enabled(host, "BuyItem0"));
        Assert.Single(SaveManager.TryRead(SaveManager.PathMain)!.pendingPurchases);
        // Packs that arrive while the payment runs are not for sale either.
        StoreCatalogService.Set(StoreCatalogService.Current, "remote");
        Assert.False(OnScreen.Enabled(host, "BuyPack0"));

        host.TapElement("Pay");
        // The toast while it shows (the platform side's threads may take long on a busy machine), then the order's end.
        StepUntil(() => OnScreen.Toasts(host).Contains(PurchaseService.TextSuccess), "the success toast");
        StepUntil(() => events.Contains(SdkEvents.PurchaseFinished), "the order to be finished");
        host.Step(30);
        Assert.Equal(500, Inventory.Get(ItemIds.Coin));
        Assert.Equal("Coins  500", host.TextOf(ShopWallet));
        Assert.True(OnScreen.Enabled(host, "BuyPack1"));
        var saved = SaveManager.TryRead(SaveManager.PathMain)!;
        Assert.Empty(saved.pendingPurchases);
        Assert.Single(saved.grantedTransactions);
        Assert.Equal(500, saved.coins);
    }

    [Fact]
    public void Cancel_on_the_payment_sheet_says_so_and_charges_nothing()
    {
        OpenShop();
        host.TapElement("BuyPack2");
        StepUntil(() => host.Element("Cancel") != null, "the payment sheet");
        host.TapElement("Cancel");
        StepUntil(() => events.Contains(SdkEvents.PurchaseCanceled), "the cancel");
        host.Step(5);
        Assert.Contains(PurchaseService.TextCanceled, OnScreen.Toasts(host));
        Assert.False(PurchaseService.Busy);
        Assert.Equal(200, Inventory.Get(ItemIds.Coin));
        // A cancelled order must leave nothing pending on disk, and the pack can be bought again.
        Assert.Empty(SaveManager.TryRead(SaveManager.PathMain)!.pendingPurchases);
        Assert.True(OnScreen.Enabled(host, "BuyPack2"));
    }

    [Fact]
    public void A_booster_bought_for_coins_and_one_too_dear()
    {
        OpenShop();
        // The cost is read from Balance, so the expected sums follow a price change. The starting
        // counts of 3 and 1 owned are fixed in the test.
        int cost = Balance.ItemCost[0];
        Assert.Equal("Owned 3", host.TextOf("Owned0"));
        host.TapElement("BuyItem0");
        Assert.Equal("Coins  " + (200 - cost), host.TextOf(ShopWallet));
        Assert.Equal("Owned 4", host.TextOf("Owned0"));
        var saved = SaveManager.TryRead(SaveManager.PathMain)!;
        Assert.Equal((200 - cost, 4), (saved.coins, saved.items[0]));

        // One coin short of the price, the nearest balance that must be refused. Coins and count
        // stay as they were, and the shop stays open.
        Inventory.Set(ItemIds.Coin, Balance.ItemCost[3] - 1, "test");
        host.TapElement("BuyItem3");
        Assert.Equal(Balance.ItemCost[3] - 1, Inventory.Get(ItemIds.Coin));
        Assert.Equal("Owned 1", host.TextOf("Owned3"));
        Assert.Contains("Not enough coins", OnScreen.Toasts(host));
        Assert.NotNull(host.Element("Modal Island Shop"));
    }
}
