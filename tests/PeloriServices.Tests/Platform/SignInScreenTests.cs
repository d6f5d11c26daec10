using Motra.Headless;
using PeloriDesktop;
using PeloriSDK;
using PeloriServices;

namespace PeloriServices.Tests.Platform;

/// <summary>The platform side's sign-in screen after a sign-out: "Forget this account" and what it must refuse.</summary>
public sealed class SignInScreenTests : PlatformFixture
{
    const string Panel = SignInScreen.RootName + "/Panel/";

    // Signed out and started again: the sign-in screen's first account asked to be forgotten, up to the question.
    void SignOutAndAskToForgetTheFirst()
    {
        Assert.True(PeloriSdkMotra.SignOut());
        ColdStart();
        StepUntil(() => host.Element(Panel + "Forget 0") != null, "the sign-in screen");
        host.TapElement(Panel + "Forget 0");
        StepUntil(() => host.Element(Panel + "ForgetAccount") != null, "the confirmation");
    }

    [Fact]
    public void Forget_is_refused_while_the_account_is_owed_an_order_and_once_nothing_is_owed_it_forgets_and_revokes()
    {
        StartReady();
        string owed = PeloriSdkMotra.GetUserId();
        string token = StoredToken();
        // Paid, never finished: the services owe this account its order.
        Assert.True(PeloriSdkMotra.StartConsumablePurchase("coins_small", Guid.NewGuid().ToString("N")));
        StepUntil(() => host.Element("Pay") != null, "the payment sheet");
        host.TapElement("Pay");
        var verified = WaitFor("PurchaseVerified");
        Settle();

        SignOutAndAskToForgetTheFirst();
        Assert.Equal("Forget this account?", host.TextOf(Panel + "Title"));
        host.TapElement(Panel + "ForgetAccount");
        StepUntil(() => host.TextOf(Panel + "Status") == PeloriSdkMotraBridge.ForgetRefused, "the refusal");
        Assert.Contains(new AccountStore(dataFolder).Accounts(), a => a.UserId == owed);

        // Kept, it comes back and is delivered its order; finished, nothing is owed and it can go.
        host.TapElement(Panel + "Keep");
        StepUntil(() => host.Element(Panel + "Account 0") != null, "the list again");
        int readies = Count("BootstrapReady");
        host.TapElement(Panel + "Account 0");
        WaitFor("BootstrapReady", readies + 1);
        WaitFor("PurchaseVerified", 2);
        PeloriSdkMotra.FinishPurchase(Str(verified, "transactionKey"), true);
        WaitFor("PurchaseFinished");
        Settle();

        SignOutAndAskToForgetTheFirst();
        host.TapElement(Panel + "ForgetAccount");
        // The last account gone, a new guest signs in.
        var next = WaitFor("BootstrapReady", readies + 2);
        Settle();
        Assert.NotEqual(owed, Str(next, "userId"));
        Assert.DoesNotContain(new AccountStore(dataFolder).Accounts(), a => a.UserId == owed);
        using var api = new PeloriEmbeddedApi(DatabasePath);
        Assert.Equal(PeloriErrorCodes.InvalidToken, Assert.Throws<PeloriServiceException>(() => api.GetAccount(token)).Code);
    }
}
