using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Meta;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>
/// The shop with a keyboard only, in the game as it starts on a desktop: the real platform side and its
/// payment sheet. Enter never pays by itself, a pack switched off during a payment takes no focus, and a called-off
/// payment gives the focus back to the pack.
/// </summary>
public sealed class ShopFocusTests : ShellFixture
{
    void MoveTo(Key key, string name)
    {
        for (int i = 0; i < 12 && host.FocusedName() != name; i++) host.Key(key);
        Assert.Equal(name, host.FocusedName());
    }

    [Fact]
    public void A_coin_pack_chosen_by_keys_opens_the_sheet_on_Cancel_Enter_pays_nothing_and_the_focus_comes_back_to_the_pack()
    {
        ReachHome();
        StepUntil(() => StoreCatalogService.Source == "remote", "the remote catalogue");
        host.Key(Key.Tab);
        MoveTo(Key.Down, "SHOP");
        host.Key(Key.Enter);
        host.Step(20);
        Assert.Equal("Close", host.FocusedName());
        MoveTo(Key.Down, "BuyPack3");

        host.Key(Key.Enter);
        StepUntil(() => host.Element("Pay") != null, "the payment sheet");
        host.Step();
        Assert.Equal("Cancel", host.FocusedName());
        host.Key(Key.Enter);
        StepUntil(() => !PurchaseService.Busy, "the payment to be called off");
        // The cancel notice comes from the platform side's thread: waited for, not counted in frames.
        StepUntil(() => OnScreen.Toasts(host).Contains(PurchaseService.TextCanceled), "the cancel notice");
        host.Step(10);
        Assert.Null(host.Element("Pay"));
        Assert.Equal(200, Inventory.Get(ItemIds.Coin));
        // Back in the shop on the pack that was chosen, switched on again, and Enter there opens the sheet again.
        Assert.NotNull(host.Element("Modal Island Shop"));
        Assert.Equal("BuyPack3", host.FocusedName());
        Assert.True(OnScreen.Enabled(host, "BuyPack3"));
        Assert.True(host.Element("[FocusRing]/Ring")!.ScreenBounds.Contains(host.Element("BuyPack3")!.ScreenBounds.Center));
        host.Key(Key.Enter);
        StepUntil(() => host.Element("Pay") != null, "the payment sheet again");
        host.Step();
        Assert.Equal("Cancel", host.FocusedName());
        host.Key(Key.Escape);
        StepUntil(() => !PurchaseService.Busy, "the second payment to be called off");
        host.Step(10);
        Assert.Equal("BuyPack3", host.FocusedName());
        Assert.Equal(200, Inventory.Get(ItemIds.Coin));
    }

    [Fact]
    public void Packs_switched_off_while_a_payment_runs_are_passed_over()
    {
        ReachHome();
        StepUntil(() => StoreCatalogService.Source == "remote", "the remote catalogue");
        host.TapElement("SHOP");
        host.Step(20);
        host.TapElement("BuyPack0");
        StepUntil(() => host.Element("Pay") != null, "the payment sheet");
        Assert.False(OnScreen.Enabled(host, "BuyPack1"));
        // The sheet set aside, as a player cannot: what is left of the shop takes the focus, the packs do not.
        host.Element("PeloriPaymentSheet")!.Node.SetActive(false);
        host.Step();
        host.Key(Key.Tab);
        var seen = new HashSet<string?>();
        for (int i = 0; i < 12; i++)
        {
            host.Key(Key.Tab);
            seen.Add(host.FocusedName());
        }
        Assert.Contains("BuyItem0", seen);
        Assert.DoesNotContain(seen, n => n != null && n.StartsWith("BuyPack", StringComparison.Ordinal));
    }
}
