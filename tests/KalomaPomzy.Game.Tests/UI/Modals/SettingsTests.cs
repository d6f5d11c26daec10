/*
 * Checks the settings dialog by what it shows and what it writes to the save. Any save or account
 * state a test needs is set before Home, then the dialog is opened and Opened is called before its
 * elements are read. Elements are addressed by the dialog title plus a row name.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Loop;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI.DialogTests;

/// <summary>The settings dialog: the two switches, the account line, log-out and the version.</summary>
public sealed class SettingsTests : DialogFixture
{
    const string Title = "Settings";

    [Theory]
    [InlineData("Sound")]
    [InlineData("Music")]
    public void ASwitchTappedTwiceReturnsToItsFirstLabelAndSavesTwiceForSettings(string row)
    {
        Home();
        host.TapElement("SETTINGS");
        Opened();
        string toggle = "Toggle " + row;
        Assert.Equal("ON", Label(Title, toggle));
        // Drops the reasons recorded so far, so the list compared at the end holds the two taps
        // alone.
        saves.Clear();

        Tap(Title, toggle);
        Assert.Equal("OFF", Label(Title, toggle));
        Assert.False(row == "Sound" ? SaveManager.Data.sound : SaveManager.Data.music);
        Assert.False(row == "Sound" ? SaveManager.TryRead(SaveManager.PathMain)!.sound : SaveManager.TryRead(SaveManager.PathMain)!.music);
        // The image is fetched once and read again after the second tap, so the switch has to
        // recolour this same face; a rebuilt one would leave it red here.
        var face = host.Element(In(Title, toggle + "/Face"))!.Node.Get<Image>()!;
        Assert.Equal(Ui.Red, face.Color);
        Assert.Equal(Ui.Dark(Ui.Red, 0.32f), host.Element(In(Title, toggle))!.Node.Get<Image>()!.Color);

        Tap(Title, toggle);
        Assert.Equal("ON", Label(Title, toggle));
        Assert.Equal(Ui.Palm, face.Color);
        Assert.Equal(["settings", "settings"], saves);
        Assert.True(SaveManager.Data.sound && SaveManager.Data.music);
    }

    [Fact]
    public void ASwitchThatIsOffOpensOff()
    {
        SaveManager.Data.music = false;
        Home();
        Modals.Settings();
        Opened();
        Assert.Equal("ON", Label(Title, "Toggle Sound"));
        Assert.Equal("OFF", Label(Title, "Toggle Music"));
    }

    /// <summary>
    /// When ready is false the name is not handed over at all. Blank, empty and the non-ASCII name
    /// all fall back to "Player".
    /// </summary>
    [Theory]
    [InlineData(false, "Kai", "Not signed in")]
    [InlineData(true, "Kai Lani", "Signed in as Kai Lani")]
    [InlineData(true, "   ", "Signed in as Player")]
    [InlineData(true, "", "Signed in as Player")]
    [InlineData(true, "\u6d77\u8fba", "Signed in as Player")]
    public void TheAccountLineNamesTheSignedInPlayer(bool ready, string name, string line)
    {
        if (ready) SdkAccount.SetReady("u1", name);
        Home();
        Modals.Settings();
        Opened();
        Assert.Equal(line, TextIn(Title, "Account"));
        Assert.Equal("Kaloma Pomzy  v" + AppInfo.Version, TextIn(Title, "Version"));
    }

    [Fact]
    public void LogOutIsRefusedWithANoticeWhileItCannotRun()
    {
        Home();
        Modals.Settings();
        Opened();
        // One tap arms and the next asks for the log-out. The refusal must also disarm the button,
        // so its label is back at "Log out".
        Tap(Title, "Logout");
        host.Step();
        Tap(Title, "Logout");
        host.Step();

        Assert.Equal("Log out", Label(Title, "Logout"));
        Assert.Contains("Please wait for the current request to finish", Texts());
        Assert.IsType<HomeScreen>(App.I!.Current);
    }

    [Fact]
    public void ArmingBelongsToOneOpeningOfTheDialog()
    {
        SdkAccount.SetReady("u1", "Kai");
        Home();
        Modals.Settings();
        Opened();
        Tap(Title, "Logout");
        Tap(Title, "Close");
        Modals.Settings();
        Opened();
        Assert.Equal("Log out", Label(Title, "Logout"));
        // Had the arming survived the close, this single tap would count as the second one and log
        // the player out.
        Tap(Title, "Logout");
        Assert.True(SdkAccount.IsReady);
    }
}
