using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;
using PeloriDesktop;
using PeloriSDK;
using PeloriServices;
using PeloriServices.Server;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>
/// What a player paid for or redeemed follows its account through cut answers, log-outs and returns, in the
/// game as it starts on a desktop: the real platform side over embedded services, or over a server on a
/// loopback port.
/// </summary>
public sealed class OwedGrantTests : ShellFixture
{
    ServicesServer? server;

    public override void Dispose()
    {
        base.Dispose();
        server?.Dispose();
    }

    void Start(bool overHttp)
    {
        if (overHttp)
        {
            server = ServicesServer.Start(Path.Combine(dir, "server.db"));
            // A server holds what its operator set: the packaged catalogue and code.
            server.Api.SetCatalog("{\"revision\":1,\"iap\":[{\"productId\":\"coins_small\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":300}}]}");
            server.Api.AddGiftCode(new GiftCodeTerms("ALOHA2026", "{\"1\":500,\"100\":1}"));
            UseConfig(c => c.Replace("\"servicesUrl\": \"\"", "\"servicesUrl\": \"" + server.Url + "\"", StringComparison.Ordinal));
        }
        ReachHome();
        StepUntil(() => StoreCatalogService.Source == "remote", "the remote catalogue");
    }

    PeloriSdkMotraBridge Bridge
    {
        get { lock (bridges) return bridges[^1]; }
    }

    /// <summary>Log-out from the game, then the platform side's sign-in screen: <paramref name="choice"/> plays.</summary>
    void LogOutAndChoose(string choice)
    {
        Assert.True(SdkBootstrap.CanLogOut);
        SdkBootstrap.LogOut();
        StepUntil(() => host.Element("PeloriSignIn/Panel/" + choice) != null, "the sign-in screen");
        host.TapElement("PeloriSignIn/Panel/" + choice);
        StepUntil(() => App.I!.Current is HomeScreen, "home after the sign-in screen");
        // What the services still owe the account arrives after "ready".
        Settle();
    }

    void Settle()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int quiet = 0; quiet < 6;)
        {
            Assert.True(watch.ElapsedMilliseconds < 60000, "timed out waiting for the platform side to settle");
            quiet = Bridge.WaitIdle(0) ? quiet + 1 : 0;
            host.Step();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_paid_order_whose_answer_was_cut_is_granted_once_into_its_own_account_when_it_returns(bool overHttp)
    {
        Start(overHttp);
        string payer = SdkAccount.UserId;
        host.TapElement("SHOP");
        host.Step(20);
        host.TapElement("BuyPack0");
        StepUntil(() => host.Element("Pay") != null, "the payment sheet");

        // Paid on the services, the answer lost and the question again lost too.
        Bridge.Faults.CutAnswers = 2;
        host.TapElement("Pay");
        StepUntil(() => !PurchaseService.AwaitingOutcome && !PurchaseService.Busy, "the payment's outcome");
        host.Step(10);
        Assert.Equal(200, Inventory.Get(ItemIds.Coin));
        Assert.Single(SaveManager.Data.pendingPurchases);
        Modal.CloseAll();
        host.Step(5);

        // Another player on this computer is never granted it.
        LogOutAndChoose("NewGuest");
        Assert.NotEqual(payer, SdkAccount.UserId);
        Assert.Equal(200, Inventory.Get(ItemIds.Coin));

        // The payer comes back from the list: the order arrives, once.
        LogOutAndChoose("Account 1");
        Assert.Equal(payer, SdkAccount.UserId);
        Assert.Equal(500, Inventory.Get(ItemIds.Coin));
        Assert.Empty(SaveManager.Data.pendingPurchases);
        LogOutAndChoose("Account 1");
        LogOutAndChoose("Account 1");
        Assert.Equal(payer, SdkAccount.UserId);
        Assert.Equal(500, Inventory.Get(ItemIds.Coin));
        Assert.Single(SaveManager.Data.grantedTransactions);
    }

    [Fact]
    public void No_log_out_between_Pay_and_the_verification_reaching_the_game()
    {
        Start(overHttp: false);
        host.TapElement("SHOP");
        host.Step(20);
        host.TapElement("BuyPack0");
        StepUntil(() => host.Element("Pay") != null, "the payment sheet");
        Bridge.Faults.LatencyMs = 400;
        host.TapElement("Pay");
        StepUntil(() => events.Contains(SdkEvents.PaymentUiStateChanged) && !PurchaseService.Busy, "the sheet closed");
        Assert.True(PurchaseService.AwaitingOutcome);
        Assert.False(SdkBootstrap.CanLogOut);
        SdkBootstrap.LogOut();
        Assert.True(SdkAccount.IsReady);

        StepUntil(() => events.Contains(SdkEvents.PurchaseVerified), "the verification");
        Bridge.Faults.LatencyMs = 0;
        host.Step(10);
        Assert.Equal(500, Inventory.Get(ItemIds.Coin));
        Assert.True(SdkBootstrap.CanLogOut);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_redemption_whose_answer_never_reached_the_game_is_granted_once_when_its_account_is_next_ready(bool overHttp)
    {
        Start(overHttp);
        // Every answer of the first redemption is lost: used on the services, the game hears a network error.
        Bridge.Faults.CutAnswers = 3;
        GiftCodePanel.Open();
        host.Step(2);
        host.Send(InputEvent.Typed("aloha2026"));
        host.Step();
        host.TapElement("OpenAnim/ClaimBtn");
        StepUntil(() => !GiftCodeService.Busy, "the redemption's answer");
        host.Step(5);
        Assert.Equal(200, Inventory.Get(ItemIds.Coin));
        GiftCodePanel.CloseIfOpen();

        LogOutAndChoose("Account 0");
        Assert.Equal(700, Inventory.Get(ItemIds.Coin));
        LogOutAndChoose("Account 0");
        Assert.Equal(700, Inventory.Get(ItemIds.Coin));
        Assert.Single(SaveManager.Data.grantedTransactions);
    }
}
