/*
 * Checks buying an item with coins, what the fruit album shows for a given save, and how the shop
 * and the gift code panel open and close. The purchase tests set the balance to an edge, clear the
 * recorded saves and sounds, tap once, and then compare memory, the save file and the dialog. The
 * album tests depend on the seen fruit being in the save before the album opens.
 */
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Graphics;
using Motra.Headless;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI.DialogTests;

/// <summary>Buying an item for coins, the fruit album, and the shop and gift code entry points.</summary>
public sealed class ShopItemAndAlbumTests : DialogFixture
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void BuyingAnItemWithExactlyItsCostLeavesNoCoinsAndWritesBothInOneSave(int slot)
    {
        Start(2);
        int cost = Balance.ItemCost[slot];
        Coins(cost);
        int owned = SaveManager.Data.items[slot];
        int got = 0;
        Modals.GetItem(slot, () => got++);
        Opened();
        // The dialog is titled with the item's name, so the name is also the path to its elements.
        string title = ItemIds.OfSlot(slot).name;
        Assert.Equal("Buy  " + cost, Label(title, "BuyItem"));
        Assert.Equal("You have " + cost + " coins", TextIn(title, "Wallet"));
        Assert.Equal(Modals.ItemText[slot], TextIn(title, "Description"));
        // Coins writes a save of its own with the reason "test", which must be gone before the
        // purchase is counted.
        saves.Clear();
        ForgetSounds();

        Tap(title, "BuyItem");

        Assert.Equal(0, SaveManager.Data.coins);
        Assert.Equal(owned + 1, SaveManager.Data.items[slot]);
        Assert.Equal(["shop_item"], saves);
        // Reads the written file back: one save holding both changes means the coins cannot be
        // stored as spent without the item.
        var file = SaveManager.TryRead(SaveManager.PathMain)!;
        Assert.Equal(0, file.coins);
        Assert.Equal(owned + 1, file.items[slot]);
        Assert.Equal(1, got);
        Assert.Equal(1, Heard("coin"));
        Assert.Equal(0, Dialogs(title));
    }

    [Fact]
    public void BuyingWithOneCoinTooFewSpendsNothingAndTheDialogStays()
    {
        Start(2);
        Coins(Balance.ItemCost[3] - 1);
        int owned = SaveManager.Data.items[3];
        // The callback belongs to a completed purchase, so running it here fails the test.
        Modals.GetItem(3, () => Assert.Fail("nothing was bought"));
        Opened();
        saves.Clear();
        ForgetSounds();

        Tap("Extra Slot", "BuyItem");
        host.Step();

        Assert.Equal(Balance.ItemCost[3] - 1, SaveManager.Data.coins);
        Assert.Equal(owned, SaveManager.Data.items[3]);
        Assert.Empty(saves);
        Assert.Equal(1, Heard("deny"));
        Assert.Contains("Not enough coins", Texts());
        Assert.Equal(1, Dialogs("Extra Slot"));
    }

    [Fact]
    public void AnAlbumWithNoFruitSeenCountsNoneOfTwelveAndShowsTwelveDarkUnknownTiles()
    {
        Home();
        Modals.Album();
        Opened();

        Assert.Equal("Found 0 / 12   -   squeezed 0", TextIn("Fruit Album", "Found"));
        // Balance.Kinds has to match the 12 in the text above, since the loop visits one tile per
        // kind.
        for (int k = 0; k < Balance.Kinds; k++)
        {
            Assert.Equal("???", TextIn("Fruit Album", "Fruit" + k));
            var img = host.Element(In("Fruit Album", "Fruit" + k + "/Img"))!.Node.Get<Image>()!;
            Assert.Equal(new Color(0.25f, 0.18f, 0.12f, 0.55f), img.Color);
        }
    }

    [Fact]
    public void SeenFruitShowTheirNamesAndTheCountIgnoresRepeatsAndStrangers()
    {
        // Five entries count as three: the second 3 is a repeat, and 42 lies outside the kinds 0
        // to 11.
        SaveManager.Data.seenFruits = [3, 0, 11, 3, 42];
        SaveManager.Data.fruitsPopped = 12345;
        Home();
        Modals.Album();
        Opened();

        Assert.Equal("Found 3 / 12   -   squeezed 12,345", TextIn("Fruit Album", "Found"));
        for (int k = 0; k < Balance.Kinds; k++)
        {
            bool seen = k is 0 or 3 or 11;
            Assert.Equal(seen ? Fruit.Names[k] : "???", TextIn("Fruit Album", "Fruit" + k));
            var rim = host.Element(In("Fruit Album", "Fruit" + k + "/Fill/Rim"))!.Node.Get<Image>()!;
            Assert.Equal(seen ? Ui.Orchid : Ui.Muted, rim.Color);
        }
    }

    [Fact]
    public void TheShopEntryPointRaisesOpenedOnceAndClosedOnEveryCloseAndRunsChangedOnlyForThePlayer()
    {
        Home();
        var heard = new List<string>();
        Modals.ShopOpened += () => heard.Add("opened");
        Modals.ShopClosed += () => heard.Add("closed");
        int changed = 0;

        host.TapElement("SHOP");
        Opened();
        Assert.Equal(["opened"], heard);
        // The close button raises ShopClosed even though this shop was opened from the home screen
        // without a callback from the test.
        Tap("Island Shop", "Close");
        Assert.Equal(["opened", "closed"], heard);

        Modals.Shop(() => changed++);
        Opened();
        Tap("Island Shop", "Close");
        Assert.Equal(1, changed);

        Modals.Shop(() => changed++);
        Opened();
        // Closing from code still raises ShopClosed but leaves changed at 1, in line with CloseAll
        // skipping OnClose on a dialog.
        Modal.CloseAll();
        Assert.Equal(1, changed);
        Assert.Equal(["opened", "closed", "opened", "closed", "opened", "closed"], heard);
    }

    [Fact]
    public void TheGiftCodeButtonOpensTheGiftCodePanelOnce()
    {
        Home();
        host.TapElement("GIFT CODE");
        host.Step();
        Assert.NotNull(host.Element("OpenAnim/ClaimBtn"));
        // Asks for the panel again while the first is still open; the scene must hold one panel
        // afterwards.
        Modals.GiftCode();
        host.Step();
        var panels = new List<GiftCodePanel>();
        host.Runtime.Scene.FindAll(panels);
        Assert.Single(panels);
        // The gift code panel is not on the modal stack, so Modal.Top cannot be used to tell
        // whether it is open.
        Assert.Null(Modal.Top);
    }

    [Fact]
    public void RewardLabelsNameCoinsByAmountAndItemsByNameAndCount()
    {
        // Id 1 stands for coins and shows the bare amount, while 100 and 103 are the items in
        // slots 0 and 3. An id without a known name, such as 7, falls back to "Item 7", and an
        // empty list gives an empty label.
        Assert.Equal("", Modals.RewardLabel([]));
        Assert.Equal("1,500 + Hint x2", Modals.RewardLabel([new Reward(1, 1500), new Reward(100, 2)]));
        Assert.Equal("Extra Slot x1 + Item 7 x3", Modals.RewardLabel([new Reward(103, 1), new Reward(7, 3)]));
    }
}
