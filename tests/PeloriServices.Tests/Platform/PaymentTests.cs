/*
 * Takes purchases through the payment sheet: StartConsumablePurchase opens it, a tap on Pay or
 * Cancel closes it, and an event reports the outcome. A verified order stays open until
 * FinishPurchase is called with true; until then a later bootstrap delivers it again under the
 * same transaction key. Tests clear the recorded events before the stretch they check, so that
 * Names and Count cover that stretch alone.
 */
using Motra.Headless;
using Motra.UI;
using PeloriSDK;

namespace PeloriServices.Tests.Platform;

public sealed class PaymentTests : PlatformFixture
{
    static string NewId() => Guid.NewGuid().ToString("N");

    void OpenSheet(string productId, string id)
    {
        Assert.True(PeloriSdkMotra.StartConsumablePurchase(productId, id));
        StepUntil(() => host.Element("PeloriPaymentSheet") != null, "the payment sheet");
    }

    [Fact]
    public void Pay_on_the_payment_sheet_verifies_the_order_once_and_finishing_it_ends_it()
    {
        StartReady();
        string id = NewId();
        ClearEvents();
        OpenSheet("coins_large", id);
        Assert.Equal("Test payment", host.TextOf("PeloriPaymentSheet/Panel/Title"));
        // The pack by what it gives (the catalogue's rewards: 1800 coins and 2 hints).
        Assert.Equal("1,800 coins + 2 boosters", host.TextOf("PeloriPaymentSheet/Panel/Product"));
        Assert.Equal("$4.99", host.TextOf("PeloriPaymentSheet/Panel/Price"));
        // One payment at a time.
        Assert.False(PeloriSdkMotra.StartConsumablePurchase("coins_small", NewId()));

        host.TapElement("Pay");
        var verified = WaitFor("PurchaseVerified");
        Assert.Null(host.Element("PeloriPaymentSheet"));
        // The whole list is compared, so an extra or repeated event fails too. The sheet is
        // reported hidden before the order is reported verified.
        Assert.Equal(["PurchaseStarted", "PaymentUiStateChanged", "PaymentUiStateChanged", "PurchaseVerified"], Names());
        var ui = Heard("PaymentUiStateChanged");
        Assert.True(True(ui[0].Payload, "visible"));
        Assert.False(True(ui[1].Payload, "visible"));
        Assert.Equal("DIRECT_GAMECENTER", Str(verified, "authorityMode"));
        Assert.Equal(id, Str(verified, "clientPurchaseId"));
        Assert.Equal("coins_large", Str(verified, "productId"));
        // rewardJson is a string that holds JSON, so it is parsed a second time; its "1" entry is
        // the 1,800 coins shown on the sheet.
        Assert.Equal(1800, Parse(Str(verified, "rewardJson")).GetProperty("1").GetInt32());
        string key = Str(verified, "transactionKey");
        Assert.NotEmpty(key);
        // The raw event text must also be readable by PurchaseResult, with the same key.
        var record = PurchaseResult.Parse(Heard("PurchaseVerified")[0].Payload.GetRawText());
        Assert.Equal(key, record.TransactionKey);

        PeloriSdkMotra.FinishPurchase(key, true);
        var finished = WaitFor("PurchaseFinished");
        Assert.True(True(finished, "localHandled"));
        Assert.Equal("CONSUMED", Str(finished, "finalizationState"));

        // Finished as handled: not delivered again.
        ClearEvents();
        ColdStartReady();
        Assert.Equal(0, Count("PurchaseVerified"));
    }

    [Fact]
    public void Cancel_on_the_payment_sheet_closes_it_and_reports_the_cancel()
    {
        StartReady();
        string id = NewId();
        ClearEvents();
        OpenSheet("coins_small", id);
        host.TapElement("Cancel");
        var canceled = WaitFor("PurchaseCanceled");
        Assert.Equal(id, Str(canceled, "clientPurchaseId"));
        Assert.Null(host.Element("PeloriPaymentSheet"));
        Assert.Equal(["PurchaseStarted", "PaymentUiStateChanged", "PaymentUiStateChanged", "PurchaseCanceled"], Names());
        // Leaves time for a late verification to show up before the count is checked.
        Settle();
        Assert.Equal(0, Count("PurchaseVerified"));
        // The next purchase may start.
        OpenSheet("coins_small", NewId());
    }

    [Fact]
    public void An_order_not_finished_as_handled_is_delivered_again_at_the_next_bootstrap()
    {
        StartReady();
        string id = NewId();
        OpenSheet("coins_small", id);
        host.TapElement("Pay");
        string key = Str(WaitFor("PurchaseVerified"), "transactionKey");
        // False says the game did not handle the order, so it is kept instead of consumed.
        PeloriSdkMotra.FinishPurchase(key, false);
        Assert.Equal("KEPT_FOR_RECOVERY", Str(WaitFor("PurchaseFinished"), "finalizationState"));

        ClearEvents();
        ColdStartReady();
        var again = Heard("PurchaseVerified").Single().Payload;
        Assert.Equal(key, Str(again, "transactionKey"));
        Assert.Equal(id, Str(again, "clientPurchaseId"));
        // A redelivered order comes only after ready.
        Assert.True(Names().IndexOf("BootstrapReady") < Names().IndexOf("PurchaseVerified"));

        // A game that crashed before finishing gets it again too; once handled it stops.
        PeloriSdkMotra.FinishPurchase(key, true);
        WaitFor("PurchaseFinished");
        ClearEvents();
        ColdStartReady();
        Assert.Equal(0, Count("PurchaseVerified"));
    }

    [Theory]
    [InlineData("coins_none", "PAYMENT_PRODUCT_INVALID")]
    [InlineData("offline", "AUTH_NETWORK")]
    [InlineData("server", "AUTH_SERVER")]
    public void A_purchase_that_cannot_start_fails_before_payment_with_no_sheet(string what, string code)
    {
        StartReady();
        // Faults are set after the start, so that they hit the purchase and not the sign-in.
        if (what == "offline") Bridge.Faults.Offline = true;
        if (what == "server")
        {
            Bridge.Faults.ServerErrorOn = ["order"];
            Bridge.Faults.ServerErrorStatus = 500;
        }
        string id = NewId();
        // The call still returns true: these failures are found later and arrive as an event, with
        // the same purchase id.
        Assert.True(PeloriSdkMotra.StartConsumablePurchase(what == "coins_none" ? what : "coins_small", id));
        var failed = WaitFor("PurchaseStartFailed");
        Assert.Equal(code, Str(failed, "errorCode"));
        // An empty billing code marks a failure before any payment, unlike the unconfirmed payment
        // tested below.
        Assert.Equal("", Str(failed, "billingResponseCode"));
        Assert.Equal(id, Str(failed, "clientPurchaseId"));
        Settle();
        Assert.Null(host.Element("PeloriPaymentSheet"));
    }

    [Fact]
    public void A_payment_the_services_do_not_confirm_keeps_the_receipt_side_and_nothing_is_verified()
    {
        StartReady();
        string id = NewId();
        OpenSheet("coins_small", id);
        // Goes offline only once the sheet is open: the order already exists, and it is the
        // confirmation after Pay that fails.
        Bridge.Faults.Offline = true;
        host.TapElement("Pay");
        var failed = WaitFor("PurchaseStartFailed");
        // A billing code: the game keeps its receipt, since the payment may have gone through.
        Assert.NotEmpty(Str(failed, "billingResponseCode"));
        Assert.Equal(id, Str(failed, "clientPurchaseId"));
        Assert.Equal(0, Count("PurchaseVerified"));
    }

    [Fact]
    public void No_purchase_starts_without_a_signed_in_account()
    {
        StartReady();
        PeloriSdkMotra.SignOut();
        // Refused at once by the return value, with no wait for an event.
        Assert.False(PeloriSdkMotra.StartConsumablePurchase("coins_small", NewId()));
    }
}
