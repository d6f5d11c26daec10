using Motra.Headless;
using Motra.Input;
using Motra.UI;
using PeloriDesktop;
using PeloriSDK;

namespace PeloriServices.Tests.Platform;

/// <summary>
/// The back key on the platform side's own screens, in their plain look: a sheet that may be left is left as its
/// Cancel (or Keep) would; a page that must be answered stays; and the key never reaches what lies under them.
/// </summary>
public sealed class SheetBackKeyTests : PlatformFixture
{
    const string SignIn = SignInScreen.RootName + "/Panel/";

    // What the game under the sheets would have heard: the key after the sheets' turn.
    sealed class Under : Motra.Scene.Component
    {
        public int Heard;

        protected override void OnUpdate()
        {
            if (UiInput.BackWentDown) Heard++;
        }
    }

    [Fact]
    public void Escape_on_the_payment_sheet_cancels_the_order()
    {
        var under = new Motra.Scene.Node("Game").Add<Under>();
        StartReady();
        string id = Guid.NewGuid().ToString("N");
        Assert.True(PeloriSdkMotra.StartConsumablePurchase("coins_small", id));
        StepUntil(() => host.Element("Pay") != null, "the payment sheet");
        host.Key(Key.Escape);
        Assert.Equal(id, Str(WaitFor("PurchaseCanceled"), "clientPurchaseId"));
        Assert.Null(host.Element(PaymentSheet.RootName));
        Assert.Equal(0, Count("PurchaseVerified"));
        Assert.Equal(0, under.Heard);
    }

    [Fact]
    public void Escape_keeps_an_account_from_the_forget_question_and_leaves_the_sign_in_list_standing()
    {
        var under = new Motra.Scene.Node("Game").Add<Under>();
        StartReady();
        Assert.True(PeloriSdkMotra.SignOut());
        ColdStart();
        StepUntil(() => host.Element(SignIn + "Forget 0") != null, "the sign-in screen");
        host.TapElement(SignIn + "Forget 0");
        StepUntil(() => host.Element(SignIn + "ForgetAccount") != null, "the confirmation");

        host.Key(Key.Escape);
        StepUntil(() => host.Element(SignIn + "Account 0") != null, "the list again");
        Assert.Single(new AccountStore(dataFolder).Accounts());
        // Someone must play: the list stays.
        host.Key(Key.Escape);
        host.Step(5);
        Assert.NotNull(host.Element(SignIn + "Account 0"));
        Assert.Equal(1, Count("BootstrapReady")); // the first start's only
        Assert.Equal(0, under.Heard);
    }

    [Fact]
    public void Escape_on_the_terms_neither_accepts_nor_declines()
    {
        Start(Config(extra: ",\"autoAcceptTerms\":false"));
        StepUntil(() => host.Element(TermsScreen.RootName + "/Panel/Accept") != null, "the terms");
        host.Key(Key.Escape);
        host.Step(5);
        Settle();
        Assert.NotNull(host.Element(TermsScreen.RootName + "/Panel/Accept"));
        Assert.Equal(0, Count("BootstrapReady"));
        host.TapElement(TermsScreen.RootName + "/Panel/Accept");
        WaitFor("BootstrapReady");
    }
}
