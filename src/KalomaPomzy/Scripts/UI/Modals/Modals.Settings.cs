using System.Numerics;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.View;
using Motra.Loop;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.UI;

public static partial class Modals
{
    /// <summary>Seconds of unscaled time after the first tap on "Log out" in which a second tap logs out.</summary>
    public const float LogOutWindow = 3;

    /// <summary>Seconds after the arming in which a second tap is taken for the same click (a double-click) and ignored.</summary>
    public const float LogOutSecondTapDelay = 0.5f;

    /// <summary>Settings: the sound, music and rumble switches, how to play, the signed-in account, log-out and the version.</summary>
    public static void Settings()
    {
        // Room for the gamepad's rumble switch and the how-to-play button under the two sound switches.
        var m = Modal.Open("Settings", Ui.Sea, new Vector2(860, 1170), true);
        var body = m.Body;

        m.Default = Toggle(body, "Sound", -260, () => SaveManager.Data.sound, v => SaveManager.Data.sound = v);
        Toggle(body, "Music", -400, () => SaveManager.Data.music, v => SaveManager.Data.music = v);
        Toggle(body, "Rumble", -540, () => SaveManager.Data.rumble, v => SaveManager.Data.rumble = v);
        var howTo = Named(Ui.Button(body, "How to play", Ui.Palm, HowToPlay, 46), "HowToPlay");
        Ui.Place(howTo, new Vector2(0.5f, 1), new Vector2(0, -685), new Vector2(480, 110));

        var account = Ui.Text(body, "", 32, Ui.Muted);
        account.Node.Name = "Account";
        Ui.Place(account, new Vector2(0.5f, 0), new Vector2(0, 370), new Vector2(760, 44));
        account.AutoSize = true;
        account.FontSizeMin = 20;
        account.FontSizeMax = 32;
        account.Text = SdkAccount.IsReady ? "Signed in as " + ShownName(account, SdkAccount.DisplayName) : "Not signed in";

        // Unscaled time of the last arming, per dialog; far in the past so the first tap always arms.
        float armedAt = -10;
        Button? logout = null;
        logout = Named(Ui.Button(body, "Log out", Ui.Wood, () => LogOutTapped(logout!, ref armedAt), 46), "Logout");
        Ui.Place(logout, new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(480, 110));

        var version = Ui.Text(body, "Kaloma Pomzy  v" + AppInfo.Version, 30, Ui.Muted);
        version.Node.Name = "Version";
        Ui.Place(version, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(700, 40));
    }

    // The name as the account line shows it: "Player" for a blank name or one the font cannot draw.
    static string ShownName(TextElement line, string name) =>
        string.IsNullOrWhiteSpace(name) || !line.HasCharacters(name) ? "Player" : name;

    static Button Toggle(UiRect body, string label, float y, Func<bool> get, Action<bool> set)
    {
        var text = Ui.Text(body, label, 52, Ui.Ink, TextAlignment.Left);
        text.Node.Name = label;
        Ui.Place(text, new Vector2(0.5f, 1), new Vector2(-110, y), new Vector2(460, 64));

        Button? button = null;
        button = Named(Ui.Button(body, "ON", Ui.Palm, () =>
        {
            set(!get());
            SaveManager.Save("settings");
            Sfx.Apply();
            Paint(button!, get());
        }, 46), "Toggle " + label);
        Ui.Place(button, new Vector2(0.5f, 1), new Vector2(240, y), new Vector2(220, 104));
        Paint(button, get());
        return button;
    }

    static void Paint(Button b, bool on)
    {
        var c = on ? Ui.Palm : Ui.Red;
        Ui.Label(b)!.Text = on ? "ON" : "OFF";
        b.Node.Get<Image>()!.Color = Ui.Dark(c, 0.32f);
        Ui.Face(b).Node.Get<Image>()!.Color = c;
    }

    // First tap arms, a second within the window logs out; a late second tap arms again. A second tap sooner
    // than half a second is the same double-click that armed it and counts for nothing.
    static void LogOutTapped(Button logout, ref float armedAt)
    {
        if (!SdkBootstrap.CanLogOut)
        {
            Toast.Show("Please wait for the current request to finish", new ToastOptions { mergeKey = "logout" });
            return;
        }
        float now = FrameTime.UnscaledTime;
        if (now - armedAt > LogOutWindow)
        {
            armedAt = now;
            Ui.Label(logout)!.Text = "Tap again to log out";
            return;
        }
        if (now - armedAt < LogOutSecondTapDelay) return;
        SdkBootstrap.LogOut();
    }
}
