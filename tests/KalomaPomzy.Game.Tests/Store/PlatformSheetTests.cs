using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Meta;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;
using Motra.Scene;
using Motra.UI;
using PeloriDesktop;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>
/// The online services' own sheets over the game as it starts on a desktop (the real platform side, drawn in the
/// game's look): the back key stops at them, they keep the keys to themselves, and the payment sheet says what is bought.
/// </summary>
public sealed class PlatformSheetTests : ShellFixture
{
    const string Sheet = "PeloriPaymentSheet/Panel/";
    const string Account = "PeloriAccount/Panel/";
    const string QuitDialog = "Modal Leave the island?";

    void OpenShop()
    {
        ReachHome();
        StepUntil(() => StoreCatalogService.Source == "remote", "the remote catalogue");
        host.TapElement("SHOP");
        host.Step(20);
    }

    void OpenAccount()
    {
        host.Key(PeloriDesktopDriver.AccountKey);
        StepUntil(() => host.Element(Account + "Close") != null, "the account overlay");
        host.Step();
    }

    [Theory]
    [InlineData(0, "300 coins", "$0.99")]
    [InlineData(1, "1,000 coins", "$2.99")]
    // Named as the shop names a pack's contents.
    [InlineData(2, "1,800 coins + Hint x2", "$4.99")]
    [InlineData(3, "4,000 coins + Hint x2 + Clear x2 + Shuffle x2 + Extra Slot x1", "$9.99")]
    public void The_payment_sheet_names_the_pack_and_its_price(int pack, string product, string price)
    {
        OpenShop();
        host.TapElement("BuyPack" + pack);
        StepUntil(() => host.Element(Sheet + "Pay") != null, "the payment sheet");
        Assert.Equal(product, host.TextOf(Sheet + "Product"));
        Assert.Equal(price, host.TextOf(Sheet + "Price"));
        Assert.DoesNotContain("coins_", host.TextOf(Sheet + "Product"), StringComparison.Ordinal);
        host.TapElement(Sheet + "Cancel");
        StepUntil(() => !PurchaseService.Busy, "the payment to be called off");
    }

    [Fact]
    public void Escape_on_the_payment_sheet_cancels_it_and_leaves_the_shop_open()
    {
        OpenShop();
        host.TapElement("BuyPack1");
        StepUntil(() => host.Element(Sheet + "Pay") != null, "the payment sheet");

        host.Key(Key.Escape);
        StepUntil(() => events.Contains(SdkEvents.PurchaseCanceled), "the cancel");
        host.Step(5);
        Assert.False(PurchaseService.Busy);
        Assert.Null(host.Element("PeloriPaymentSheet"));
        Assert.Contains(PurchaseService.TextCanceled, OnScreen.Toasts(host));
        Assert.Equal(200, Inventory.Get(ItemIds.Coin));
        // The key went no further: the shop under the sheet is still open, no quit question.
        Assert.NotNull(host.Element("Modal Island Shop"));
        Assert.Null(host.Element(QuitDialog));
        Assert.Empty(SaveManager.TryRead(SaveManager.PathMain)!.pendingPurchases);

        // The next Escape is the shop's again.
        host.Key(Key.Escape);
        host.Step(5);
        Assert.Null(host.Element("Modal Island Shop"));
    }

    [Fact]
    public void Escape_closes_every_page_of_the_account_overlay_and_no_quit_question_opens()
    {
        ReachHome();
        OpenAccount();
        host.Key(Key.Escape);
        host.Step(3);
        Assert.Null(host.Element("PeloriAccount"));
        Assert.Null(host.Element(QuitDialog));
        Assert.Null(Modal.Top);

        // The page with the code field, typing: the same.
        OpenAccount();
        host.TapElement(Account + "UseTransferCode");
        StepUntil(() => host.Element(Account + "CodeInput") != null, "the code field");
        host.Key(Key.Escape);
        host.Step(3);
        Assert.Null(host.Element("PeloriAccount"));
        Assert.Null(host.Element(QuitDialog));

        // With nothing over it the home screen hears the key again.
        host.Key(Key.Escape);
        host.Step(3);
        Assert.NotNull(host.Element(QuitDialog));
    }

    [Fact]
    public void The_account_overlay_keeps_the_keys_to_itself_starting_on_Close()
    {
        ReachHome();
        host.Key(Key.Tab);
        Assert.NotNull(host.FocusedName());
        OpenAccount();
        Assert.Equal("Close", host.FocusedName());

        var seen = new HashSet<string?>();
        for (int i = 0; i < 8; i++)
        {
            host.Key(Key.Tab);
            seen.Add(host.FocusedName());
        }
        for (int i = 0; i < 4; i++)
        {
            host.Key(Key.Down);
            seen.Add(host.FocusedName());
        }
        Assert.Equal(new HashSet<string?> { "GetTransferCode", "UseTransferCode", "Close" }, seen);

        // Enter presses what the overlay focused, never what lies under it.
        while (host.FocusedName() != "Close") host.Key(Key.Tab);
        host.Key(Key.Enter);
        host.Step(3);
        Assert.Null(host.Element("PeloriAccount"));
        Assert.True(App.I!.Current is HomeScreen);
        Assert.Null(Modal.Top);
    }

    [Fact]
    public void Typing_in_the_gift_code_field_stops_when_the_account_overlay_opens_over_it()
    {
        ReachHome();
        host.TapElement("GIFT CODE");
        StepUntil(() => UiInput.Focused != null, "the gift code field");
        var field = UiInput.Focused!;
        host.Send(InputEvent.Typed("AL"));
        host.Step();
        Assert.Equal("AL", field.Text);

        OpenAccount();
        host.Send(InputEvent.Typed("OHA"));
        host.Step();
        Assert.Equal("AL", field.Text);
        Assert.Equal("Close", host.FocusedName());

        // Escape closes the overlay only; the panel under it stays.
        host.Key(Key.Escape);
        host.Step(3);
        Assert.Null(host.Element("PeloriAccount"));
        Assert.True(field.IsAlive() && field.Node.ActiveInHierarchy);
    }

    // Level 1 started from home and settled, the account overlay opened over it.
    void AccountOverALevel()
    {
        host.TapElement("Play");
        StepUntil(() => App.I!.Current is GameScreen, "the game screen");
        host.Step(60);
        OpenAccount();
    }

    [Fact]
    public void Over_a_level_the_account_overlay_takes_the_game_keys_and_Escape_pauses_nothing()
    {
        ReachHome();
        AccountOverALevel();

        // Space would pause, Escape too; here they belong to the overlay.
        host.Key(Key.Space);
        host.Step(3);
        Assert.Null(Modal.Top);
        Assert.NotNull(host.Element("PeloriAccount"));
        host.Key(Key.Escape);
        host.Step(3);
        Assert.Null(host.Element("PeloriAccount"));
        Assert.Null(Modal.Top);

        host.Key(Key.Escape);
        host.Step(3);
        Assert.Equal(Modals.PausedTitle, Modal.Top?.Title);
    }

    [Fact]
    public void Over_a_level_the_pad_moves_only_the_overlays_focus_Start_pauses_nothing_and_B_closes_it()
    {
        ReachHome();
        host.ConnectGamepad();
        AccountOverALevel();

        host.Button(GamepadButton.Start);
        host.Step(3);
        Assert.Null(Modal.Top);
        host.Button(GamepadButton.DPadUp);
        Assert.Contains(host.FocusedName(), new[] { "GetTransferCode", "UseTransferCode", "Close" });
        host.Button(GamepadButton.East);
        host.Step(3);
        Assert.Null(host.Element("PeloriAccount"));
        Assert.Null(Modal.Top);
    }
}
