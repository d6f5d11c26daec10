using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Headless;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>Log-out as a player reaches it, on the real desktop platform side over embedded services.</summary>
public sealed class LogOutSafetyTests : ShellFixture
{
    const string Logout = "Modal Settings/Body/Logout";

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.45f)]
    public void ADoubleClickOnLogOutArmsButLogsNothingOut(float gap)
    {
        ReachHome();
        string user = SdkAccount.UserId;
        SaveManager.Data.level = 5;
        SaveManager.Save("test");
        host.TapElement("SETTINGS");
        host.StepSeconds(0.4f);

        host.TapElement(Logout);
        host.StepSeconds(gap);
        host.TapElement(Logout);
        host.Step(3);

        Assert.IsType<HomeScreen>(App.I!.Current);
        Assert.True(SdkAccount.IsReady);
        Assert.Equal(user, SdkAccount.UserId);
        Assert.Equal(5, SaveManager.Data.level);
        Assert.Equal("Tap again to log out", host.TextOf(Logout));

        // A deliberate second tap, later but inside the window, still logs out.
        host.StepSeconds(0.6f);
        host.TapElement(Logout);
        Assert.IsType<BootScreen>(App.I!.Current);
    }
}
