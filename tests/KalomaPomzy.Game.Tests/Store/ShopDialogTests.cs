/*
 * Drives the shop dialog on the home screen by putting catalogues straight into
 * StoreCatalogService, with no payment started. Each test begins with the app launched by the
 * constructor, sets a catalogue, opens the dialog through Modals.Shop and reads what is shown by
 * element name through the inherited host. The catalogue service, the inventory and the modals are
 * static, so a change made by a test reaches the open dialog just as one made by the game would.
 */
using Motra.Headless;
using System.Globalization;
using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Meta;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>The shop dialog's packs, its notices to the rest of the game and its wallet, on the home screen.</summary>
public sealed class ShopDialogTests : ShellFixture
{
    const string ShopWallet = "Modal Island Shop/Body/Wallet";

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case and every theory row gets its
    /// own launch and its own home screen.
    /// </summary>
    public ShopDialogTests()
    {
        UseNoConfig();
        Launch();
        App.I!.ShowHome();
        host.Step();
    }

    /// <summary>
    /// Product i is "p" + i at (i + 1).99 with 100 * (i + 1) of item 1: product 0 costs 1.99 and
    /// gives 100, product 8 costs 9.99 and gives 900.
    /// </summary>
    static StoreCatalog Catalog(int products, int revision = 1)
    {
        var entries = Enumerable.Range(0, products).Select(i =>
            "{\"productId\":\"p" + i + "\",\"priceUsd\":\"" + (i + 1) + ".99\",\"rewards\":{\"1\":" + (100 * (i + 1)) + "}}");
        string json = "{\"revision\":" + revision + ",\"iap\":[" + string.Join(",", entries) + "]}";
        Assert.True(StoreCatalog.TryParse(json, StoreCatalog.Revision.Required, out var c, out _));
        return c!;
    }

    /// <summary>
    /// Counts up from Pack0 until a name is not found, so packs must be numbered without gaps for
    /// the count to be right.
    /// </summary>
    int PacksShown()
    {
        int n = 0;
        while (host.Element("Packs/Pack" + n.ToString(CultureInfo.InvariantCulture)) != null) n++;
        return n;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(9, 9)]
    [InlineData(12, 9)]
    public void At_most_nine_packs_are_shown_and_none_says_so(int products, int shown)
    {
        StoreCatalogService.Set(Catalog(products), "remote");
        Modals.Shop(null);
        host.Step();
        Assert.Equal(shown, PacksShown());
        Assert.Equal(products == 0, host.Element("Packs/NoOffers") != null);
        if (products == 0) Assert.Equal("No offers right now", host.TextOf("Packs/NoOffers"));
        // The ninth button shows product 8 at 9.99 even with twelve products, so the first nine
        // are kept in catalogue order; the last nine would end at 12.99.
        if (shown == 9) Assert.Equal("$9.99", host.TextOf("BuyPack8"));
    }

    [Fact]
    public void A_catalogue_change_while_open_replaces_every_pack()
    {
        StoreCatalogService.Set(Catalog(6), "remote");
        Modals.Shop(null);
        host.Step();
        StoreCatalogService.Set(Catalog(2, 2), "remote");
        // Read before any Step: the packs are already replaced when Set returns. The same count
        // after a frame shows that nothing is left over or added later.
        Assert.Equal(2, PacksShown());
        host.Step();
        Assert.Equal(2, PacksShown());
        StoreCatalogService.Set(StoreCatalog.Empty, "remote");
        Assert.Equal(0, PacksShown());
        Assert.Equal("No offers right now", host.TextOf("Packs/NoOffers"));
        StoreCatalogService.Set(Catalog(1, 3), "remote");
        Assert.Null(host.Element("Packs/NoOffers"));
        Assert.Equal("100", host.TextOf("Pack0/Reward"));
    }

    [Fact]
    public void The_shop_is_announced_before_its_packs_are_made_and_on_every_close()
    {
        StoreCatalogService.Set(Catalog(3), "remote");
        var said = new List<string>();
        // Looks at the element tree at the moment of the event: the Packs container must exist
        // while Pack0 does not.
        Modals.ShopOpened += () => said.Add(host.Element("Packs") != null && host.Element("Packs/Pack0") == null ? "opened, no packs yet" : "opened late");
        Modals.ShopClosed += () => said.Add("closed");
        Modals.Shop(() => said.Add("changed"));
        host.Step(20);
        host.TapElement("Modal Island Shop/Body/Close");
        host.Step();
        Assert.Equal(new[] { "opened, no packs yet", "closed", "changed" }, said);

        // Leaving the screen closes it without the caller's action; and it hears the catalogue no more.
        said.Clear();
        Modals.Shop(() => said.Add("changed"));
        Modal.CloseAll();
        host.Step();
        StoreCatalogService.Set(Catalog(1, 2), "remote");
        Inventory.Add(ItemIds.Coin, 5, "test");
        Assert.Equal(new[] { "opened, no packs yet", "closed" }, said);
    }

    [Fact]
    public void An_item_for_exactly_the_coins_owned_leaves_the_wallet_at_zero()
    {
        // Coins equal to the price are the edge case: the purchase must go through and leave 0,
        // not be refused.
        Inventory.Set(ItemIds.Coin, Core.Balance.ItemCost[2], "test");
        Modals.Shop(null);
        host.Step(20);
        Assert.Equal("Owned 2", host.TextOf("Owned2"));
        host.TapElement("BuyItem2");
        Assert.Equal("Coins  0", host.TextOf(ShopWallet));
        Assert.Equal("Owned 3", host.TextOf("Owned2"));
        // Read from the save file straight after the tap, so the purchase has to be written
        // without waiting for another frame.
        Assert.Equal(0, SaveManager.TryRead(SaveManager.PathMain)!.coins);
    }
}
