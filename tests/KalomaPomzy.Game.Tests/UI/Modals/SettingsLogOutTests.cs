using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI.DialogTests;

/// <summary>Logging out from the settings dialog, on the real desktop platform side over embedded services.</summary>
public sealed class SettingsLogOutTests : ShellFixture
{
    const string Logout = "Modal Settings/Body/Logout";

    [Fact]
    public void LogOutArmsOnTheFirstTapAndActsOnlyOnASecondTapWithinThreeSeconds()
    {
        ReachHome();
        string user = SdkAccount.UserId;
        SaveManager.Data.level = 9;
        SaveManager.Save("test");
        host.TapElement("SETTINGS");
        host.StepSeconds(0.4f);
        Assert.StartsWith("Signed in as ", host.TextOf("Modal Settings/Body/Account"));
        Assert.Equal("Log out", host.TextOf(Logout));

        host.TapElement(Logout);
        Assert.Equal("Tap again to log out", host.TextOf(Logout));
        Assert.True(SdkAccount.IsReady);

        // Too late: the second tap only arms again.
        host.StepSeconds(3.2f);
        host.TapElement(Logout);
        Assert.True(SdkAccount.IsReady);
        Assert.IsType<HomeScreen>(App.I!.Current);

        host.StepSeconds(2.5f);
        host.TapElement(Logout);
        Assert.IsType<BootScreen>(App.I!.Current);
        Assert.Null(Modal.Top);
        Assert.Equal(1, SaveManager.Data.level);

        // The platform side asks who plays now; a new guest starts.
        StepUntil(() => host.Element("PeloriSignIn/Panel/NewGuest") != null, "the sign-in screen");
        host.TapElement("PeloriSignIn/Panel/NewGuest");
        StepUntil(() => App.I.Current is HomeScreen, "home after the log-out");
        Assert.NotEqual(user, SdkAccount.UserId);
    }
}
